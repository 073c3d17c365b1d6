using Bublo.Game;
using Bublo.Game.App;
using Bublo.Platform.Engine;
using Norvik;

namespace Bublo.Tests.Services;

internal sealed class ScriptedReachability : IReachabilitySource
{
    public NetworkReachability Value;
    public ScriptedReachability(NetworkReachability v) => Value = v;
    public NetworkReachability Read() => Value;
}

/// <summary>A service whose outcome each test decides.</summary>
internal class ProbeService : NetworkSystem
{
    public int Attempts;
    public Action<ProbeService>? OnInitialize;
    protected override void Initialize()
    {
        Attempts++;
        OnInitialize?.Invoke(this);
    }
}

internal sealed class ProbeSingleton : SingletonNetworkSystem<ProbeSingleton>
{
    protected override void Initialize() => InitializationPass();
}

internal sealed class ServiceWorld : IDisposable
{
    public TestWorld World { get; } = new();
    public ScriptedReachability Net { get; }
    public Engine Engine => World.Engine;

    public ServiceWorld(NetworkReachability start = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        Net = new ScriptedReachability(start);
        World.Engine.SetService<IReachabilitySource>(Net);
        World.Engine.SetService(new Preferences(null));
    }

    public NetworkManager Poller(float every = 1f)
    {
        var go = World.Create("NetworkManager");
        var nm = go.AddComponent<NetworkManager>();
        nm.checkSecondsFrequency = every;
        return nm;
    }

    public ProbeService Service(bool retry = false, float delay = -1f, Action<ProbeService>? init = null)
    {
        var go = World.Create("Probe");
        go.SetActive(false);
        var s = go.AddComponent<ProbeService>();
        s._retryInitializationOnFail = retry;
        s._initializationRetryDelay = delay;
        s.OnInitialize = init;
        go.SetActive(true);
        return s;
    }

    public List<string> Lines(string fragment) => World.Log.Messages.Where(m => m.Contains(fragment)).ToList();

    public void Dispose() => World.Dispose();
}

public class LifecycleTests
{
    [Fact]
    public void Synchronous_retry_logs_fail_retry_then_start()
    {
        using var w = new ServiceWorld();
        w.Poller();
        var s = w.Service(retry: true, init: p => { if (p.Attempts == 1) p.InitializationFail(); });
        int fails = 0;
        s.OnInitializationFail += () => fails++;
        w.World.Step();

        Assert.Equal(new[]
        {
            "[ProbeService.StartInitialization]",
            "[ProbeService.Initialize]: FAIL",
            "[ProbeService.Initialize]: RETRY",
            "[ProbeService.StartInitialization]",
        }, w.Lines("[ProbeService."));
        Assert.Equal((2, 1, InitializationStatus.PENDING), (s.Attempts, fails, s.initializationStatus));
        s.InitializationPass();
        Assert.True(s.IsInitialized());
    }

    [Theory]
    [InlineData(InitializationStatus.NONE)]
    [InlineData(InitializationStatus.PASS)]
    [InlineData(InitializationStatus.FAIL)]
    public void Fail_outside_pending_changes_nothing(InitializationStatus state)
    {
        using var w = new ServiceWorld(NetworkReachability.NotReachable);
        w.Poller(every: 0);
        var s = w.Service(retry: true);
        w.World.Step();
        if (state != InitializationStatus.NONE)
        {
            s.StartInitialization();
            if (state == InitializationStatus.PASS) s.InitializationPass(); else s.InitializationFail();
        }
        int fails = 0;
        s.OnInitializationFail += () => fails++;
        int lines = w.World.Log.Messages.Count;
        int attempts = s.Attempts;

        s.InitializationFail();

        Assert.Equal(state, s.initializationStatus);
        Assert.Equal((0, lines, attempts), (fails, w.World.Log.Messages.Count, s.Attempts));
    }

    [Fact]
    public void Offline_at_launch_starts_services_at_first_reachable_poll()
    {
        using var w = new ServiceWorld(NetworkReachability.NotReachable);
        var nm = w.Poller(every: 1f);
        var a = w.Service(init: p => p.InitializationPass());
        var b = w.Service(init: p => p.InitializationPass());
        var order = new List<string>();
        a.OnInitializationPass += () => order.Add("a");
        b.OnInitializationPass += () => order.Add("b");
        w.World.StepSeconds(2.5);
        Assert.Equal(0, a.Attempts + b.Attempts);
        Assert.Empty(w.Lines("[NetworkManager.Start]"));

        w.Net.Value = NetworkReachability.ReachableViaCarrierDataNetwork;
        w.World.StepSeconds(1.1);
        Assert.Equal(new[] { "a", "b" }, order);
        Assert.Contains("[NetworkManager.CheckNetworkReachability] Changed to: ReachableViaCarrierDataNetwork", w.World.Log.Messages);

        // carrier to Wi-Fi raises the event again but a passed service stays put
        int connected = 0;
        nm.OnNetworkConnected += () => connected++;
        w.Net.Value = NetworkReachability.ReachableViaLocalAreaNetwork;
        w.World.StepSeconds(1.1);
        Assert.Equal(1, connected);
        Assert.Equal((1, 1), (a.Attempts, b.Attempts));
        Assert.Contains("[NetworkManager.CheckNetworkReachability] Changed to: ReachableViaLocalAreaNetwork", w.World.Log.Messages);
    }

    [Fact]
    public void No_polling_means_offline_services_never_start()
    {
        using var w = new ServiceWorld(NetworkReachability.NotReachable);
        w.Poller(every: 0);
        var s = w.Service();
        w.World.Step();
        w.Net.Value = NetworkReachability.ReachableViaLocalAreaNetwork;
        w.World.StepSeconds(5);
        Assert.Equal(InitializationStatus.NONE, s.initializationStatus);
    }

    [Fact]
    public void Fail_while_offline_retries_at_once_on_reconnect()
    {
        using var w = new ServiceWorld();
        var nm = w.Poller(every: 1f);
        bool failNext = true;
        var s = w.Service(retry: true, delay: 30f, init: p => { if (failNext) { w.Net.Value = NetworkReachability.NotReachable; } });
        w.World.Step();
        Assert.Equal(1, s.Attempts);
        w.World.StepSeconds(1.1);   // poller sees the loss
        failNext = false;
        s.InitializationFail();
        Assert.Equal(InitializationStatus.FAIL, s.initializationStatus);

        w.Net.Value = NetworkReachability.ReachableViaLocalAreaNetwork;
        w.World.StepSeconds(1.1);
        Assert.Equal((2, InitializationStatus.PENDING), (s.Attempts, s.initializationStatus));
    }

    [Fact]
    public void Delayed_retry_waits_game_time()
    {
        using var w = new ServiceWorld();
        w.Poller(every: 0);
        var s = w.Service(retry: true, delay: 2f, init: p => { if (p.Attempts == 1) p.InitializationFail(); });
        w.World.Step();
        w.World.StepSeconds(1.5);
        Assert.Equal(1, s.Attempts);
        w.World.StepSeconds(0.6);
        Assert.Equal(2, s.Attempts);
    }

    [Fact]
    public void Wait_with_time_out_runs_on_real_time_while_game_time_is_paused()
    {
        using var w = new ServiceWorld();
        w.Poller(every: 0);
        var s = w.Service();   // Initialize never reports
        w.World.Step();
        w.Engine.Time.TimeScale = 0f;
        var owner = w.World.Create("waiter").AddComponent<ProbeService>();
        float start = w.Engine.Time.RealtimeSinceStartup;
        var routine = owner.StartCoroutine(s.WaitToInitializeOrTimeOut(start, 10f, 0.5f));
        w.World.StepSeconds(9.4);
        Assert.False(routine.IsDone);
        w.World.StepSeconds(1.2);
        Assert.True(routine.IsDone);
        Assert.Equal(0f, w.Engine.Time.Time, 2);

        s.InitializationPass();
        var quick = owner.StartCoroutine(s.WaitToInitializeOrTimeOut(w.Engine.Time.RealtimeSinceStartup, 10f, 0.5f));
        Assert.True(quick.IsDone);
    }

    [Fact]
    public void Late_subscriber_is_not_called_and_singleton_keeps_the_first()
    {
        using var w = new ServiceWorld();
        w.Poller(every: 0);
        var first = w.World.Create("S1").AddComponent<ProbeSingleton>();
        var second = w.World.Create("S2").AddComponent<ProbeSingleton>();
        w.World.Step();
        Assert.Same(first, ProbeSingleton.Instance);
        Assert.True(first.IsInitialized() && second.IsInitialized());
        int late = 0;
        first.OnInitializationPass += () => late++;
        w.World.Step(3);
        Assert.Equal(0, late);
    }

    [Fact]
    public void Reentering_the_first_scene_creates_only_missing_objects()
    {
        using var w = new ServiceWorld();
        int built = 0;
        Template T(string name) => new(name, p => { built++; var o = new GameObject(name, p); o.AddComponent<UniqueNamedObject>(); o.AddComponent<PersistentObject>(); return o; });
        var templates = new List<Template> { T("Alpha"), T("Beta"), T("Beta") };
        w.Engine.Scenes.Register("First", _ => new GameObject("Startup").AddComponent<UniqueNamedObjectInstancer>().templates = templates);
        w.Engine.Scenes.Register("Other", static _ => { });

        w.Engine.Scenes.LoadFirstScene("First");
        w.World.Step();
        Assert.Equal(3, built);   // both "Beta" copies: the check looks only at what existed before
        Assert.Null(w.Engine.Find("Startup"));

        w.Engine.DestroyImmediate(w.Engine.Find("Alpha")!);
        w.Engine.Scenes.LoadScene("Other");
        w.World.Step();
        w.Engine.Scenes.LoadScene("First");
        w.World.Step();
        Assert.Equal(4, built);
        var names = w.Engine.FindObjectsOfType<UniqueNamedObject>().Select(u => u.GameObject.Name).OrderBy(n => n);
        Assert.Equal(new[] { "Alpha", "Beta", "Beta" }, names);
    }

    [Fact]
    public void Disconnection_is_reported_once()
    {
        using var w = new ServiceWorld();
        var nm = w.Poller();
        int raised = 0;
        nm.OnNetworkDisconnected += () => raised++;
        w.World.Step();
        w.Net.Value = NetworkReachability.NotReachable;
        w.World.StepSeconds(3.5);
        Assert.Equal(1, raised);
        w.Net.Value = NetworkReachability.ReachableViaLocalAreaNetwork;
        w.World.StepSeconds(1.5);
        w.Net.Value = NetworkReachability.NotReachable;
        w.World.StepSeconds(1.5);
        Assert.Equal(2, raised);   // once per loss of the network
    }

    [Fact]
    public void Headless_game_starts_services_and_reaches_the_menu()
    {
        using var world = new TestWorld();
        var net = new ScriptedReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        world.Engine.SetService<IReachabilitySource>(net);
        GameBootstrap.Configure(world.Engine, new LaunchOptions { Headless = true });
        world.Engine.Scenes.LoadFirstScene();
        world.Step(600);

        Assert.Equal("MainMenu", world.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(1, world.Log.Count("[NetworkManager.Start] Network is reachable."));
        Assert.NotNull(GameManager.Instance);
        Assert.NotNull(AudioManager.Instance);
        Assert.Equal(world.Engine.Screen.RefreshRate, world.Engine.Time.TargetFrameRate);
        Assert.True(world.Engine.Time.Time >= 2f);
    }
}
