using System.Diagnostics;
using System.Runtime.InteropServices;
using Bublo.Game.App;
using Bublo.Game.Parents;
using Bublo.Platform.Backend;
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Analytics;
using Bublo.Tests.App;
using Microsoft.Extensions.Time.Testing;

namespace Bublo.Tests.Faults;

/// <summary>A run ended by a signal or a kill keeps its play and never lets the counters and the reports drift apart.</summary>
public sealed class KillTests : IDisposable
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(90);
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-kill-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    private const int SigHup = 1, SigTerm = 15;

    /// <summary>The game playing pictures by itself in a child process, its output read line by line.</summary>
    private sealed class Child : IDisposable
    {
        private readonly Process _p;
        private readonly List<string> _lines = new();
        private readonly Task _reader, _errors;

        public Child(string dir)
        {
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
            };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Bublo.dll"));
            foreach (var a in new[] { "--headless", "--autoplay", "500", "--theme", "Numeros", "--language", "EN", "--consent-region", "not-eea", "--seed", "4", "--data-dir", dir })
                psi.ArgumentList.Add(a);
            _p = Process.Start(psi)!;
            _reader = Task.Run(() => Read(_p.StandardOutput));
            _errors = Task.Run(() => Read(_p.StandardError));
        }

        public Process Process => _p;

        private void Read(StreamReader r)
        {
            while (r.ReadLine() is string line)
                lock (_lines)
                {
                    _lines.Add(line);
                    Monitor.PulseAll(_lines);
                }
        }

        /// <summary>Waits until <paramref name="count"/> lines containing <paramref name="text"/> were printed.</summary>
        public void WaitFor(string text, int count = 1)
        {
            var waited = Stopwatch.StartNew();
            lock (_lines)
                while (_lines.Count(l => l.Contains(text, StringComparison.Ordinal)) < count)
                {
                    Assert.False(_p.HasExited && _reader.IsCompleted, $"the game ended before printing \"{text}\":\n{string.Join("\n", _lines)}");
                    var left = Long - waited.Elapsed;
                    Assert.True(left > TimeSpan.Zero, $"no \"{text}\" in {Long}");
                    Monitor.Wait(_lines, TimeSpan.FromMilliseconds(200));
                }
        }

        public string Output
        {
            get
            {
                Task.WaitAll(new[] { _reader, _errors }, Long);
                lock (_lines) return string.Join("\n", _lines);
            }
        }

        public void Dispose()
        {
            if (!_p.HasExited) _p.Kill();
            _p.Dispose();
        }
    }

    [Theory]
    [InlineData(SigTerm, "SIGTERM")]
    [InlineData(SigHup, "SIGHUP")]
    public void A_signal_ends_the_run_like_a_quit_and_the_session_is_recorded(int signal, string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var child = new Child(_dir);
        child.WaitFor("[Attribution] picture_completed");
        Assert.Equal(0, SendSignal(child.Process.Id, signal));
        Assert.True(child.Process.WaitForExit(Long), "the game did not quit after " + name);
        Assert.Equal(0, child.Process.ExitCode);
        var output = child.Output;
        Assert.Contains($"{name} received", output);
        Assert.Contains("quit with exit code 0", output);
        Assert.Contains("[Attribution] play_session_end", output);

        var record = PlayRecord.ReadStored(_dir, new FakeTimeProvider());
        Assert.False(record.InterruptedSession);
        Assert.True(record.LastSessionSeconds > 0);
        Assert.True(record.Days.Sum(d => d.Pictures) >= 1);
    }

    [Fact]
    public void A_kill_keeps_the_pictures_and_the_play_time_up_to_the_last_checkpoint()
    {
        if (!OperatingSystem.IsLinux()) return;
        using (var child = new Child(_dir))
        {
            child.WaitFor("[Attribution] picture_completed", 2);
            child.Process.Kill();   // SIGKILL: nothing of the game runs
            Assert.True(child.Process.WaitForExit(Long));
        }
        var record = PlayRecord.ReadStored(_dir, new FakeTimeProvider());
        Assert.True(record.InterruptedSession);
        Assert.True(record.Days.Sum(d => d.Pictures) >= 2);
        Assert.True(record.LastSessionSeconds > 0);
        Assert.Equal(record.LastSessionSeconds!.Value, record.Days.Sum(d => d.Seconds), 3);
    }

    [Fact]
    public void The_record_on_disk_is_never_more_than_the_checkpoint_interval_behind_the_play()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 2, 9, 0, 0, TimeSpan.Zero));
        var backend = new HeadlessBackend(640, 360) { FrameStep = 1.0 / 60.0 };
        using var engine = new Engine(backend, new EngineOptions { Time = clock, DataDirectory = _dir });
        var tracker = PlayTracker.Install(engine);
        tracker.Ready = static () => false;
        double played = 0;
        for (int frame = 1; frame <= 60 * 30; frame++)
        {
            clock.Advance(TimeSpan.FromSeconds(1.0 / 60.0));
            engine.Step();
            played = tracker.Record.RunningSeconds;
            if (frame % 30 != 0) continue;
            Assert.True(tracker.Record.WaitForCheckpoint(Long));
            var onDisk = PlayRecord.ReadStored(_dir, clock).Days.Sum(d => d.Seconds);
            Assert.InRange(played - onDisk, -1e-6, PlayTracker.CheckpointSeconds + 1.0 / 60.0 + 1e-6);
        }
        Assert.True(played > 29);
    }

    private sealed class StoreAnalytics(EventStore store) : IGameAnalytics
    {
        public void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters) =>
            store.AddEvent(eventName, parameters.Select(p => new AnalyticsParameter(p.Key, (string)p.Value)).ToArray());
    }

    private static int Reports(EventStore store)
    {
        Assert.True(store.Flush(Long));
        return EventReader.ReadLast(store.ConnectionString, 100).Count(e => e.Name == GameManager.PopPuzzlesCompletedEvent);
    }

    private GameManager Boot(AppWorld w, EventStore store)
    {
        var go = w.Engine.Instantiate(RunWideObjects.GameManagerTemplate());
        var gm = go.GetComponent<GameManager>()!;
        gm.Analytics = new StoreAnalytics(store);
        gm.Haptics = w.Haptics;
        gm.Ads = w.Ads;
        w.World.Step();
        return gm;
    }

    [Fact]
    public void A_kill_after_the_fifth_picture_is_saved_but_before_its_report_is_stored_loses_no_report_and_repeats_none()
    {
        var prefsPath = Path.Combine(_dir, "prefs.json");
        using var store = EventStore.ForDataDirectory(_dir, new FakeTimeProvider());
        store.SetValue(KeyValueTable.GlobalProperties, "made", "1");
        using (var run = new AppWorld(new Preferences(prefsPath)))
        using (var lost = new EventStore(null, new FakeTimeProvider()))
        {
            var gm = Boot(run, lost);   // this run's report never reaches the disk: the kill
            for (int i = 0; i < 5; i++) gm.CompletePuzzle();
        }
        Assert.Equal(0, Reports(store));
        for (int start = 0; start < 2; start++)
            using (var next = new AppWorld(new Preferences(prefsPath)))
                Boot(next, store);
        Assert.Equal(1, Reports(store));
        Assert.Equal(5, new Preferences(prefsPath).GetInt(GameManager.TotalCompletedPuzzlesKey));
    }

    [Fact]
    public void A_report_stored_before_its_counters_were_saved_is_not_stored_again_when_the_picture_is_played_again()
    {
        var prefsPath = Path.Combine(_dir, "prefs.json");
        var prefs = new Preferences(prefsPath);
        prefs.SetInt(GameManager.TotalCompletedPuzzlesKey, 4);
        prefs.SetInt("PP_FiveCompletedPuzzlesBurstCount", 4);
        prefs.Save();
        using var store = EventStore.ForDataDirectory(_dir, new FakeTimeProvider());
        using (EventStore.OnceOnly(GameManager.PopPuzzlesCompletedEvent + "@5"))
            store.AddEvent(GameManager.PopPuzzlesCompletedEvent, new[] { new AnalyticsParameter("cuantity", "5") });
        using (var run = new AppWorld(new Preferences(prefsPath)))
            Boot(run, store).CompletePuzzle();
        Assert.Equal(1, Reports(store));
    }
}
