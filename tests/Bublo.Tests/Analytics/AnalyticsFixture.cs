using Bublo.Platform.Engine;
using Bublo.Platform.Sdk;
using Bublo.Platform.Sdk.Analytics;
using Bublo.Platform.Sdk.Attribution;
using Bublo.Platform.Sdk.Consent;
using Bublo.Platform.Sdk.RemoteConfig;
using Bublo.Tests.Services;
using Norvik;

namespace Bublo.Tests.Analytics;

/// <summary>A headless world with the analytics stand-ins in a temporary data folder and the service objects on demand.</summary>
internal sealed class AnalyticsWorld : IDisposable
{
    public TestWorld World { get; } = new();
    public ScriptedReachability Net { get; }
    public string DataDir { get; }
    public FirebaseSdk Sdk { get; }
    public AttributionSdk Attribution { get; }
    public ConsentInformation Consent { get; }
    public List<string> Sent { get; } = new();
    public List<string> Attributed { get; } = new();
    public Engine Engine => World.Engine;

    private readonly bool _ownDir;

    /// <param name="dataDir">A data folder of an earlier world (a later run); null makes a new one, removed at the end.</param>
    public AnalyticsWorld(string? config = "{\"AdSettings\":\"{}\",\"Greeting\":\"hola\"}", NetworkReachability start = NetworkReachability.ReachableViaLocalAreaNetwork,
        string? dataDir = null, TimeProvider? storeClock = null)
    {
        _ownDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "bublo-analytics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        var configPath = Path.Combine(DataDir, "config.json");
        if (config != null) File.WriteAllText(configPath, config);
        Net = new ScriptedReachability(start);
        Engine.SetService<IReachabilitySource>(Net);
        Engine.SetService(new Preferences(null));
        var store = EventStore.ForDataDirectory(DataDir, Engine.TimeProvider);
        if (storeClock != null) store.Time = storeClock;
        Sdk = new FirebaseSdk(store, RemoteConfigSource.FromFile(configPath), DataDir, Engine.Dispatcher, SdkLatency.None(Engine.TimeProvider));
        Attribution = new AttributionSdk(store);
        Engine.SetService(Sdk);
        Engine.SetService(Attribution);
        // consent not needed here, as outside the consent region; tests of the answer set their own
        Consent = new ConsentInformation(Engine, new ConsentSdkOptions { Latency = TimeSpan.Zero, Geography = DebugGeography.NotEEA });
        Engine.SetService(Consent);
        Consent.Update(new ConsentRequestParameters(), _ => PrivacyConsent.Of(Engine).Refresh());
        World.Step();
        Sdk.Analytics.EventLogged += (n, p) => Sent.Add(p.Length == 0 ? n : n + "(" + string.Join(",", p) + ")");
        Attribution.EventSent += (n, a) => Attributed.Add(a == null ? n : n + "(" + string.Join(",", a.Select(kv => kv.Key + "=" + kv.Value)) + ")");
    }

    public NetworkManager Poller()
    {
        var nm = World.Create("NetworkManager").AddComponent<NetworkManager>();
        nm.checkSecondsFrequency = 1f;
        return nm;
    }

    /// <summary>Creates the service on an inactive object so its settings apply before it wakes.</summary>
    public T Service<T>(Action<T>? configure = null) where T : Component, new()
    {
        var go = World.Create(typeof(T).Name);
        go.SetActive(false);
        var s = go.AddComponent<T>();
        configure?.Invoke(s);
        go.SetActive(true);
        return s;
    }

    /// <summary>
    /// Steps frames until the condition holds. The stand-ins answer on the world's fake time; only the remote
    /// document is read on a thread of its own, so while a fetch is out each frame also waits for its answer.
    /// </summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Frame();
        // a loaded machine can post a thread's answer after the frames ran out: keep stepping while waiting for
        // posts, for a bounded real time, before calling it a failure
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            Engine.Dispatcher.WaitForPost(TimeSpan.FromMilliseconds(5));
            Frame();
        }
        Assert.True(condition(), "condition not met in time");
    }

    /// <summary>Steps a while, for things that must not happen.</summary>
    public void StepFor(int frames)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    private int _fetchesSeen;

    private void Frame()
    {
        World.Step();
        var rc = Sdk.RemoteConfig;
        var dispatcher = Engine.Dispatcher;
        for (int i = 0; i < 2000 && rc.FetchesEnded < rc.FetchCount && dispatcher.Pending == 0; i++) dispatcher.WaitForPost(TimeSpan.FromMilliseconds(5));
        // an ended fetch's answer is posted right after it ends
        if (rc.FetchesEnded > _fetchesSeen)
        {
            _fetchesSeen = rc.FetchesEnded;
            if (dispatcher.Pending == 0) dispatcher.WaitForPost(TimeSpan.FromMilliseconds(200));
        }
    }

    public void Dispose()
    {
        World.Dispose();
        Sdk.Dispose();
        if (!_ownDir) return;
        try { Directory.Delete(DataDir, true); }
        catch (IOException) { /* a file still open on a slow machine */ }
    }
}
