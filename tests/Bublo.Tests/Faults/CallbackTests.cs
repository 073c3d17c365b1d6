using Bublo.Game.Menu;
using Bublo.Platform.Engine;
using Bublo.Platform.ImageCache;
using Bublo.Platform.Sdk;
using Bublo.Platform.Sdk.Consent;
using Bublo.Platform.Sdk.Review;
using Bublo.Platform.Ui;
using Bublo.Tests.Ads;
using Bublo.Tests.Analytics;
using Bublo.Tests.CrossPromo;
using Norvik;

namespace Bublo.Tests.Faults;

/// <summary>Stand-in answers that come after their asker is gone, twice, or not at all.</summary>
public class CallbackTests
{
    private sealed class DoubleAnswer : IConsentFormPresenter
    {
        public void Present(Engine engine, Action<bool> decided) { decided(true); decided(true); }
    }

    private sealed class NeverPassing : NetworkSystem
    {
        protected override void Initialize() { }
    }

    private sealed class SilentRemote : IAdsServices
    {
        public NetworkSystem? Remote;
        public NetworkSystem? RemoteConfig => Remote;
        public string GetValue(string key) => "";
        public bool CanSendEvents => false;
        public void SendEvent(string eventName, params (string Name, string Value)[] parameters) { }
    }

    [Fact]
    public void A_late_analytics_answer_after_the_service_is_gone_touches_nothing()
    {
        using var w = new AnalyticsWorld();
        var latency = w.Sdk.Analytics.Latency;
        latency.MinLatency = latency.MaxLatency = TimeSpan.FromMilliseconds(150);
        latency.Time = w.World.Time;
        w.Poller();
        var fm = w.Service<FirebaseManager>();
        w.StepUntil(() => latency.Asked == 1);
        Assert.Equal(InitializationStatus.PENDING, fm.initializationStatus);
        w.Engine.Destroy(fm.GameObject);
        w.World.Step();
        Assert.Equal(0, latency.Answered);
        w.World.StepSeconds(0.3);
        Assert.Equal(1, latency.Answered);   // the answer came, and found nobody
        Assert.Equal(0, w.Engine.Dispatcher.Pending);
        Assert.False(fm.IsInitialized());
        Assert.DoesNotContain(w.World.Log.Messages, m => m.Contains("[FirebaseManager.Initialize]: PASS"));
        Assert.Equal(0, w.Sdk.RemoteConfig.FetchCount);
    }

    [Fact]
    public void A_late_consent_answer_after_the_ads_manager_is_gone_touches_nothing()
    {
        using var w = new AdsWorld(DebugGeography.EEA);
        w.Consent.Options.Latency = TimeSpan.FromSeconds(2);
        var (ads, adapter) = w.Manager();
        w.World.Step(5);
        Assert.Equal(InitializationStatus.PENDING, ads.initializationStatus);
        w.Engine.Destroy(ads.GameObject);
        w.World.StepSeconds(3);
        Assert.Empty(w.Lines("Consent info updated"));
        Assert.Equal(0, w.Form.Shown);
        Assert.DoesNotContain("InitializeSDK", adapter!.Calls);
    }

    [Fact]
    public void A_consent_form_answered_twice_starts_the_ads_once()
    {
        using var w = new AdsWorld(DebugGeography.EEA);
        ConsentForm.Presenter = new DoubleAnswer();
        var (ads, adapter) = w.Manager();
        w.RunStartup(ads);
        w.World.StepSeconds(1);
        Assert.Single(adapter!.Calls, c => c == "InitializeSDK");
        Assert.True(w.Consent.CanRequestAds());
    }

    [Fact]
    public void A_remote_configuration_that_never_passes_is_waited_for_ten_seconds_then_the_defaults_apply()
    {
        using var w = new AdsWorld();
        var services = new SilentRemote { Remote = w.World.Create("rc").AddComponent<NeverPassing>() };
        w.Engine.SetService<IAdsServices>(services);
        var (ads, _) = w.Manager();
        w.World.StepSeconds(9);
        Assert.False(ads.IsAdSystemRunning);
        w.World.StepSeconds(2);
        Assert.True(ads.IsAdSystemRunning);
        Assert.Single(w.Lines("ERROR retrieving json from RemoteConfig with key 'AdSettings'"));
        Assert.Equal(100, ads.AdsInfo.TimeNoAds);
    }

    [Fact]
    public void A_review_answer_after_the_rate_flow_is_gone_opens_nothing()
    {
        using var w = new TestWorld();
        w.Engine.MakeCurrent();
        var review = new ReviewManager(w.Engine, new ReviewSettings { LatencySeconds = 0.15f });
        w.Engine.SetService(review);
        var rate = RateNativo.Ensure(w.Engine);
        w.Step();
        rate.Rate();
        w.Step();
        w.Engine.Destroy(rate.GameObject);
        w.Step();
        Assert.Equal(0, review.AnswersDelivered);
        w.StepSeconds(1);
        Assert.True(review.AnswersDelivered >= 1, "the review answer never came");
        Assert.Equal(0, rate.FallbackOpened);
        Assert.Null(review.ActiveSheet);
        Assert.Equal(0, review.SheetsShown);
    }

    [Fact]
    public void An_image_that_arrives_after_its_picture_is_gone_is_kept_and_shared_by_waiting_requests()
    {
        using var server = new LocalImageServer();
        var png = File.ReadAllBytes(Path.Combine(Resources.FindAssetsRoot(), "crosspromo", "whalebath_icon0.png"));
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.Routes["/slow.png"] = LocalImageServer.Bytes(png, answer.Task);
        using var w = new CrossPromoWorld();
        var images = ImageLoader.Of(w.Engine);
        var canvas = UiFactory.CreateCanvas(w.Engine, "c");
        var gone = UiFactory.CreateImage(canvas.Transform, "gone", new System.Numerics.Vector2(10, 10), Color.White);
        var kept = UiFactory.CreateImage(canvas.Transform, "kept", new System.Numerics.Vector2(10, 10), Color.White);
        int loaded = 0;
        images.Load(server.Root + "slow.png").Into(gone).WithLoadedAction(_ => loaded++).Start();
        images.Load(server.Root + "slow.png").Into(kept).SetFadeTime(0).WithLoadedAction(_ => loaded++).Start();
        w.Engine.Destroy(gone.GameObject);
        w.World.Step(3);
        Assert.Equal(0, loaded);
        answer.SetResult();
        w.PumpUntil(() => loaded == 2);
        w.World.Step(30);
        Assert.Equal(1, images.FetchCount);
        Assert.Equal(1, server.Requests);
        Assert.NotNull(kept.Sprite);
        Assert.True(images.IsInMemory(server.Root + "slow.png"));
    }
}
