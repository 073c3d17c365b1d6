using System.Runtime.CompilerServices;
using Bublo.Game;
using Bublo.Platform.Backend;
using Bublo.Platform.Device;
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk;
using Bublo.Platform.Sdk.Anr;
using Bublo.Tests.Analytics;

namespace Bublo.Tests.Core;

public sealed class EngineLifetimeTests
{
    private sealed class Ends : Component
    {
        public static readonly List<string> Seen = new();
        public string Label = "";
        public int Ticks;
        protected internal override void Start() => StartCoroutine(Tick());
        private System.Collections.IEnumerator Tick()
        {
            while (true) { Ticks++; yield return null; }
        }
        protected internal override void OnDisable() { lock (Seen) Seen.Add(Label + " disabled"); }
        protected internal override void OnDestroy() { lock (Seen) Seen.Add(Label + " destroyed"); }
    }

    private sealed class Owned(List<string> into, string name) : IDisposable
    {
        public void Dispose() => into.Add(name);
    }

    [Fact]
    public void Disposing_ends_scenes_routines_owned_parts_and_sinks_and_the_engine_is_no_longer_current()
    {
        var backend = new HeadlessBackend(320, 240);
        var engine = new Engine(backend, new EngineOptions { Seed = 1, Time = TestClock.New() });
        string label = Guid.NewGuid().ToString("N");
        var kept = new GameObject(engine, "kept").AddComponent<Ends>();
        kept.Label = label + " kept";
        engine.DontDestroyOnLoad(kept.GameObject);
        var here = new GameObject(engine, "here").AddComponent<Ends>();
        here.Label = label + " here";
        var ended = new List<string>();
        engine.Own(new Owned(ended, "first"));
        engine.SetService(new Owned(ended, "service"));
        var capture = engine.LogSinks.Capture();
        engine.Dispatcher.Post(() => ended.Add("posted work ran"));
        engine.Step();
        Assert.Equal(1, here.Ticks);

        engine.Dispose();

        lock (Ends.Seen)
            Assert.Equal(new[] { label + " here disabled", label + " here destroyed", label + " kept disabled", label + " kept destroyed" },
                Ends.Seen.Where(s => s.StartsWith(label, StringComparison.Ordinal)));
        Assert.True(here.IsDestroyed && kept.IsDestroyed);
        Assert.Equal(0, engine.Routines.Count);
        Assert.Equal(new[] { "posted work ran", "service", "first" }, ended);
        Assert.Null(Engine.Current);
        Log.Info("after the end");
        Assert.DoesNotContain("after the end", capture.Messages);
        Assert.Throws<ObjectDisposedException>(engine.Step);
        engine.Dispose();
        Assert.Equal(3, ended.Count);
        backend.Dispose();
    }

    private sealed record Ran(WeakReference Engine, Thread?[] Threads, bool WatcherStopped, int Code);

    // kept out of line so nothing on the test's own stack holds the engine
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Ran RunOnce(string dataDir, int seed)
    {
        var host = new GameHost(new LaunchOptions { Headless = true, Frames = 90, DataDirectory = dataDir, Seed = seed, Language = "EN", ConsentRegion = "not-eea" })
        { InstallLogSinks = false };
        var threads = new List<Thread?>();
        host.FrameDone += e =>
        {
            if (host.FramesRun != 89) return;
            threads.Add(e.GetService<AnrWatchdogPlugin>()?.WatchThread);
            threads.Add(e.GetService<FirebaseSdk>()?.Store.WriterThread);
        };
        int code = host.Run();
        return new Ran(new WeakReference(host.Engine), threads.ToArray(), host.Engine!.GetService<LowMemoryWatcher>() is { IsStopped: true }, code);
    }

    [Fact]
    public void Five_runs_in_one_process_leave_no_worker_thread_and_no_engine_behind()
    {
        using var dir = new TempDir();
        using var log = Log.Capture();
        var runs = new List<Ran>();
        for (int i = 0; i < 5; i++) runs.Add(RunOnce(dir.Path, seed: i + 1));

        foreach (var run in runs)
        {
            Assert.Equal(0, run.Code);
            // the run had its watchdog and its event writer going, and both ended with it
            Assert.All(run.Threads, t => Assert.NotNull(t));
            Assert.All(run.Threads, t => Assert.False(t!.IsAlive, t.Name + " is still running"));
            Assert.True(run.WatcherStopped, "the memory watcher still looks");
        }
        Assert.Null(Engine.Current);
        // a pool thread still finishing an ended run's last work (an event raised off the main thread) may hold
        // it a moment on a loaded machine; a leak holds it for good
        SpinWait.SpinUntil(() =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            return runs.All(r => !r.Engine.IsAlive);
        }, TimeSpan.FromSeconds(10));
        Assert.All(runs, r => Assert.False(r.Engine.IsAlive, "an ended engine is still referenced"));
    }
}
