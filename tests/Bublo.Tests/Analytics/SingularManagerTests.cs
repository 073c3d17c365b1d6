using Bublo.Platform.Sdk.Analytics;
using Bublo.Platform.Sdk.Attribution;
using Bublo.Platform.Sdk.Consent;
using Norvik;

namespace Bublo.Tests.Analytics;

public class SingularManagerTests
{
    [Fact]
    public void Known_token_initializes_in_the_same_frame_and_checks_five_real_seconds_later()
    {
        using var w = new AnalyticsWorld();
        var fm = w.Service<FirebaseManager>();
        fm.StartInitialization();
        w.StepUntil(() => fm.deviceToken.Length > 0);
        var sm = w.Service<SingularManager>();
        sm.StartInitialization();
        Assert.Equal(1, w.Attribution.InitializeCalls);
        Assert.Equal(fm.deviceToken, w.Attribution.UninstallToken);
        Assert.Equal(SingularManager.AppVersion, w.Attribution.GlobalProperties["version"]);

        w.Engine.Time.TimeScale = 0f; // game time stopped: the check runs on real time
        w.World.StepSeconds(4.9);
        Assert.Equal(InitializationStatus.PENDING, sm.initializationStatus);
        w.World.StepSeconds(0.2);
        Assert.Equal(InitializationStatus.PASS, sm.initializationStatus);
    }

    [Fact]
    public void Waits_for_the_token_and_fails_when_the_SDK_never_runs()
    {
        using var w = new AnalyticsWorld();
        w.Attribution.FailInitialization = true;
        var fm = w.Service<FirebaseManager>();
        var sm = w.Service<SingularManager>();
        sm.StartInitialization();
        Assert.Equal(0, w.Attribution.InitializeCalls);
        fm.StartInitialization();
        w.StepUntil(() => w.Attribution.InitializeCalls == 1);
        w.World.StepSeconds(5.1);
        Assert.Equal(InitializationStatus.FAIL, sm.initializationStatus);
        Assert.Contains("[SingularManager.Initialize]: FAIL", w.World.Log.Messages);
    }

    [Fact]
    public void A_declined_answer_keeps_attribution_off_and_a_later_yes_starts_it_in_the_same_run()
    {
        using var w = new AnalyticsWorld();
        // asked here, and the parent says no
        var consent = new ConsentInformation(w.Engine, new ConsentSdkOptions { Latency = TimeSpan.Zero, Geography = DebugGeography.EEA });
        w.Engine.SetService(consent);
        var answers = new Answers { Next = false };
        ConsentForm.Presenter = answers;
        consent.Update(new ConsentRequestParameters(), _ => consent.LoadForm((f, _) => f!.Show(_ => PrivacyConsent.Of(w.Engine).Refresh())));
        var fm = w.Service<FirebaseManager>();
        fm.StartInitialization();
        w.StepUntil(() => fm.deviceToken.Length > 0 && answers.Shown == 1);
        var sm = w.Service<SingularManager>();
        sm.StartInitialization();
        new Bublo.Game.App.EventManagerAnalytics().Send("picture_completed", new[] { new KeyValuePair<string, object>("theme", "Numeros") });
        w.World.StepSeconds(6);
        Assert.Equal(0, w.Attribution.InitializeCalls);
        Assert.True(w.Attribution.IsAllTrackingStopped);
        Assert.Null(w.Attribution.UninstallToken);
        Assert.DoesNotContain(w.World.Log.Messages, l => l.StartsWith("[Attribution] picture_completed", StringComparison.Ordinal));
        Assert.Equal(InitializationStatus.PENDING, sm.initializationStatus);

        // a change of mind from the privacy choices
        answers.Next = true;
        consent.LoadForm((f, _) => f!.Show(_ => PrivacyConsent.Of(w.Engine).Refresh()));
        w.StepUntil(() => w.Attribution.InitializeCalls == 1);
        Assert.False(w.Attribution.IsAllTrackingStopped);
        Assert.Equal(fm.deviceToken, w.Attribution.UninstallToken);
        w.World.StepSeconds(5.1);
        Assert.Equal(InitializationStatus.PASS, sm.initializationStatus);
    }

    [Fact]
    public void The_SDK_holds_what_comes_before_its_start_and_keeps_nothing_while_stopped()
    {
        using var w = new TestWorld();
        using var store = new EventStore(null, TestClock.New());
        var sdk = new AttributionSdk(store);
        sdk.Event("early");
        sdk.AdRevenue(new AdRevenueData("Admob", "EUR", 0.5, "net"));
        Assert.Equal(2, sdk.HeldCount);
        Assert.DoesNotContain(w.Log.Messages, l => l.StartsWith("[Attribution] early", StringComparison.Ordinal));
        sdk.InitializeSdk();
        Assert.Equal(0, sdk.HeldCount);
        Assert.Contains("[Attribution] early", w.Log.Messages);
        Assert.Contains("[Attribution] ad revenue 0.5 EUR from net (Admob)", w.Log.Messages);

        sdk.StopAllTracking();
        sdk.Event("while_stopped");
        Assert.False(sdk.SetGlobalProperty("k", "v", overrideExisting: true));
        sdk.RegisterTokenForUninstall("token");
        Assert.Null(sdk.UninstallToken);
        Assert.DoesNotContain(w.Log.Messages, l => l.StartsWith("[Attribution] while_stopped", StringComparison.Ordinal));
        sdk.ResumeAllTracking();
        sdk.Event("after");
        Assert.Contains("[Attribution] after", w.Log.Messages);

        // a start that never comes drops the oldest, with one line
        var unstarted = new AttributionSdk(store);
        for (int i = 0; i < AttributionSdk.MaxHeld + 3; i++) unstarted.Event("e" + i);
        Assert.Equal(AttributionSdk.MaxHeld, unstarted.HeldCount);
        Assert.Single(w.Log.Messages, l => l.Contains("records waiting for the start"));
    }

    private sealed class Answers : IConsentFormPresenter
    {
        public bool Next;
        public int Shown;
        public void Present(Bublo.Platform.Engine.Engine engine, Action<bool> decided) { Shown++; decided(Next); }
    }
}
