using Bublo.Platform.Sdk.Analytics;
using Bublo.Platform.Sdk.RemoteConfig;
using Norvik;

namespace Bublo.Tests.Analytics;

public class FirebaseManagerTests
{
    [Fact]
    public void Queued_events_go_out_in_order_before_other_pass_listeners()
    {
        using var w = new AnalyticsWorld(start: Norvik.NetworkReachability.NotReachable);
        w.Poller();
        var fm = w.Service<FirebaseManager>();
        w.World.Step();
        fm.LogEvent("first");
        fm.LogEvent("second", "k", "v");
        fm.LogEvent("third", new[] { new AnalyticsParameter("n", 3L), new AnalyticsParameter("d", 0.5) });
        Assert.Equal(3, fm.eventList.Count);
        Assert.Empty(w.Sent);

        int seenAtListener = -1, afterInner = -1;
        fm.OnInitializationPass += () =>
        {
            seenAtListener = w.Sent.Count;
            fm.LogEvent("from_listener");
            afterInner = w.Sent.Count;
        };
        w.Net.Value = Norvik.NetworkReachability.ReachableViaLocalAreaNetwork;
        w.StepUntil(fm.IsInitialized, 200);

        Assert.Equal(new[] { "first", "second(k=v)", "third(n=3,d=0.5)", "from_listener" }, w.Sent);
        Assert.Equal(3, seenAtListener);
        Assert.Equal(4, afterInner);
        Assert.Empty(fm.eventList);
        fm.LogEvent("later");
        Assert.Equal("later", w.Sent[^1]);
    }
}

public class FirebaseManagerPathsTests
{
    [Fact]
    public void Send_Firebase_off_reaches_only_attribution_and_queues_nothing()
    {
        using var w = new AnalyticsWorld(start: Norvik.NetworkReachability.NotReachable);
        w.Poller();
        var fm = w.Service<FirebaseManager>();
        var em = w.Service<EventManager>(e => e.sendFirebase = false);
        w.World.Step();
        em.Send("solo", new[] { new EventManager.Parameter("level", 2L), new EventManager.Parameter("who", "kid") });
        Assert.Empty(fm.eventList);
        Assert.Empty(w.Sent);
        Assert.Equal(new[] { "solo(level=2,who=kid)" }, w.Attributed);
    }

    [Fact]
    public void Default_tap_event_sends_two_empty_text_parameters()
    {
        using var w = new AnalyticsWorld();
        w.Poller();
        var fm = w.Service<FirebaseManager>();
        w.Service<EventManager>();
        var go = w.World.Create("PlayButton");
        var button = go.AddComponent<Bublo.Platform.Ui.Button>();
        go.AddComponent<ButtonTapEvent>();
        w.StepUntil(fm.IsInitialized);
        button.OnClick.Invoke();
        Assert.Equal("button_tap(button_name=,button_screen_name=)", w.Sent[^1]);
        Assert.Equal("button_tap(button_name=,button_screen_name=)", w.Attributed[^1]);
        Assert.True(w.Sdk.Store.Flush(TimeSpan.FromSeconds(30)));
        var rows = EventReader.ReadLast(w.Sdk.Store.ConnectionString, 1);
        Assert.All(rows[0].Parameters, p => Assert.Equal(("text", ""), (p.Type, p.ValueText)));
    }

    [Fact]
    public async Task Token_before_any_subscriber_is_kept_and_logged_shortened()
    {
        using var w = new AnalyticsWorld();
        w.Poller();
        var fm = w.Service<FirebaseManager>();
        w.StepUntil(() => fm.deviceToken.Length > 0);
        Assert.True(fm.deviceToken.Length >= 32);
        Assert.DoesNotContain(w.World.Log.Messages, m => m.Contains(fm.deviceToken));
        Assert.Contains($"[FirebaseManager.OnTokenReceived]: {fm.deviceToken[..6]}… ({fm.deviceToken.Length} chars)", w.World.Log.Messages);
        // the same token comes back in a later run
        var again = new Bublo.Platform.Sdk.Messaging.MessagingSdk(w.Sdk.Messaging.TokenPath, w.Engine.Dispatcher, Bublo.Platform.Sdk.SdkLatency.None(TestClock.New()));
        Assert.Equal(fm.deviceToken, await again.GetTokenAsync());
    }

    [Fact]
    public void Missing_key_reads_empty_before_and_after_activation()
    {
        using var w = new AnalyticsWorld();
        w.Poller();
        var fm = w.Service<FirebaseManager>();
        Assert.Equal("", fm.GetValue("Greeting"));
        w.StepUntil(fm.IsInitialized);
        Assert.Equal("hola", fm.GetValue("Greeting"));
        Assert.Equal("", fm.GetValue("NoSuchKey"));
        Assert.Equal(4, w.Sdk.Analytics.Consents.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Failed_fetch_retries_at_once_only_with_the_retry_flag(bool retry)
    {
        using var w = new AnalyticsWorld();
        w.Sdk.RemoteConfig.FailNextFetches(2);
        w.Poller();
        var fm = w.Service<FirebaseManager>(f => f._retryInitializationOnFail = retry);
        if (retry)
        {
            w.StepUntil(fm.IsInitialized);
            Assert.Equal(3, w.Sdk.RemoteConfig.FetchCount);
            Assert.Equal(2, w.World.Log.Count("RemoteConfig status: Failure\nFailure Reason:Error"));
        }
        else
        {
            w.StepFor(60);
            Assert.Equal(InitializationStatus.PENDING, fm.initializationStatus);
            Assert.Equal(1, w.Sdk.RemoteConfig.FetchCount);
            Assert.Equal(1, w.World.Log.Count("RemoteConfig status: Failure\nFailure Reason:Error"));
        }
        Assert.Equal(0, w.World.Log.Count("[FirebaseManager.Initialize]: FAIL"));
    }

    [Fact]
    public void Dependency_failure_logs_fails_and_retries_through_the_lifecycle()
    {
        using var w = new AnalyticsWorld();
        w.Sdk.Analytics.DependencyResult = DependencyStatus.UnavailableMissing;
        w.Poller();
        var fm = w.Service<FirebaseManager>(f => { f._retryInitializationOnFail = true; f._initializationRetryDelay = 0.5f; });
        w.StepUntil(() => w.World.Log.Count("[FirebaseManager.Initialize]: FAIL") >= 2);
        Assert.Contains("Could not resolve all Firebase dependencies: UnavailableMissing", w.World.Log.Messages);
        Assert.Equal(0, w.Sdk.RemoteConfig.FetchCount);
        w.Sdk.Analytics.DependencyResult = DependencyStatus.Available;
        w.StepUntil(fm.IsInitialized);
        Assert.True(w.World.Log.Count("[FirebaseManager.Initialize]: RETRY") >= 2);
    }

    [Fact]
    public void Disconnection_event_goes_to_analytics_only()
    {
        using var w = new AnalyticsWorld();
        Bublo.Game.GameBootstrap.InstallServices(w.Engine, new Bublo.Game.LaunchOptions());
        var nm = w.Poller();
        nm.GameObject.AddComponent<NetworkDisconnectionEventSender>();
        var fm = w.Service<FirebaseManager>();
        w.StepUntil(fm.IsInitialized);
        w.Net.Value = Norvik.NetworkReachability.NotReachable;
        w.World.StepSeconds(3.5);
        Assert.Single(w.Sent, e => e == "no_internet_connection");
        Assert.DoesNotContain("no_internet_connection", w.Attributed);
    }
}

public class KeptQueueTests
{
    [Fact]
    public void Events_logged_while_the_service_never_passes_are_kept_on_disk_and_sent_in_order_with_their_own_time_in_a_later_run()
    {
        var dir = Directory.CreateTempSubdirectory("bublo-queue-").FullName;
        try
        {
            var first = new DateTimeOffset(2026, 5, 4, 9, 0, 0, TimeSpan.Zero);
            using (var offline = new AnalyticsWorld(start: Norvik.NetworkReachability.NotReachable, dataDir: dir,
                storeClock: new Microsoft.Extensions.Time.Testing.FakeTimeProvider(first)))
            {
                offline.Poller();
                var fm = offline.Service<FirebaseManager>();
                offline.World.Step();
                fm.LogEvent("play_session_start");
                fm.LogEvent("picture_completed", "theme", "Formas");
                fm.LogEvent("measured", new[] { new AnalyticsParameter("n", 3L), new AnalyticsParameter("d", 0.5) });
                offline.StepFor(30);
                Assert.Empty(offline.Sent);
                Assert.True(offline.Sdk.Store.Flush(TimeSpan.FromSeconds(10)));
            }

            var later = new DateTimeOffset(2026, 5, 6, 18, 0, 0, TimeSpan.Zero);
            using var online = new AnalyticsWorld(dataDir: dir, storeClock: new Microsoft.Extensions.Time.Testing.FakeTimeProvider(later));
            online.Poller();
            var fm2 = online.Service<FirebaseManager>();
            online.World.Step();
            fm2.LogEvent("this_run");
            online.StepUntil(fm2.IsInitialized, 300);
            Assert.Equal(new[] { "play_session_start", "picture_completed(theme=Formas)", "measured(n=3,d=0.5)", "this_run" }, online.Sent);
            Assert.True(online.Sdk.Store.Flush(TimeSpan.FromSeconds(10)));
            var stored = EventReader.ReadLast(online.Sdk.Store.ConnectionString, 10);
            Assert.Equal(new[] { "play_session_start", "picture_completed", "measured", "this_run" }, stored.Select(e => e.Name));
            Assert.Equal(new[] { "2026-05-04T09:00:00.000Z", "2026-05-04T09:00:00.000Z", "2026-05-04T09:00:00.000Z", "2026-05-06T18:00:00.000Z" }, stored.Select(e => e.Time));
            Assert.Empty(EventReader.ReadQueued(online.Sdk.Store.ConnectionString));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
