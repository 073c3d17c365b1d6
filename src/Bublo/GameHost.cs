using Bublo.Game;
using Bublo.Platform.Backend;
using Bublo.Platform.Engine;
using Bublo.Platform.Qa;
using Microsoft.Extensions.Time.Testing;

namespace Bublo;

/// <summary>
/// Composition root and main loop: picks the backend, creates the engine and its services, hands it to the game
/// and steps frames until the game quits or the requested frame count is reached.
/// </summary>
public sealed class GameHost
{
    public const string WindowTitle = "Bublo Pop";
    /// <summary>Frame length of a headless run, fixed so runs are repeatable.</summary>
    public const double HeadlessFrameStep = 1.0 / 60.0;

    private readonly LaunchOptions _options;
    private Script? _script;
    private FileLogSink? _fileLog;

    public GameHost(LaunchOptions options) => _options = options;

    public LaunchOptions Options => _options;
    /// <summary>The running engine (null before <see cref="Run"/> has built it).</summary>
    public Engine? Engine { get; private set; }
    /// <summary>Frames stepped so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Lets other code (autoplay, benchmarks) plug in after the game is configured and before the first frame.</summary>
    public event Action<Engine>? Configured;

    /// <summary>
    /// What loading left behind (decoded pictures, rasters already uploaded) is given back to the system once the
    /// window goes idle: a blocking full collection, then the free memory released, while nobody waits for a frame.
    /// </summary>
    private static void ReturnFreeMemory()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
    /// <summary>Called after every frame.</summary>
    public event Action<Engine>? FrameDone;

    /// <summary>Builds the backend with a window or headless. Replaceable for tests.</summary>
    public Func<LaunchOptions, IBackend> BackendFactory { get; set; } = CreateBackend;

    /// <summary>Reads the run's environment variables (tests give their own).</summary>
    public Func<string, string?> ReadEnvironment { get; set; } = Environment.GetEnvironmentVariable;

    /// <summary>Whether to add the file log sink (tests keep their own sinks).</summary>
    public bool InstallLogSinks { get; set; } = true;

    /// <summary>
    /// The run's clock. A window runs on the machine's; a headless run on one that starts at the machine's time
    /// and moves on by each frame's fixed step, so its stamps, timers and delays repeat with its frames.
    /// </summary>
    public static TimeProvider CreateClock(LaunchOptions o)
    {
#pragma warning disable RS0030 // the composition root picks the run's clock
        var machine = TimeProvider.System;
#pragma warning restore RS0030
        if (!o.Headless) return machine;
        var frames = new FakeTimeProvider(o.StartTime ?? machine.GetUtcNow());
        frames.SetLocalTimeZone(machine.LocalTimeZone);
        return frames;
    }

    /// <summary>Moves a headless run's clock on by one frame, before the frame runs.</summary>
    private static void AdvanceClock(Engine engine)
    {
        if (engine.TimeProvider is FakeTimeProvider frames)
            frames.Advance(TimeSpan.FromSeconds(engine.Backend is HeadlessBackend h ? h.FrameStep : HeadlessFrameStep));
    }

    public static IBackend CreateBackend(LaunchOptions o) =>
        o.Headless
            ? new HeadlessBackend(o.WindowWidth, o.WindowHeight) { FrameStep = HeadlessFrameStep }
            : new Bublo.Platform.RaylibBackend.RaylibWindowBackend(o.WindowWidth, o.WindowHeight, WindowTitle);

    /// <summary>Runs the game; returns the process exit code.</summary>
    public int Run()
    {
        var o = _options;
        // a script is read and checked whole before anything starts, so a bad line never leaves a half-run game
        Script? script = null;
        if (o.Script != null)
        {
            try { script = Script.Load(o.Script); }
            catch (ScriptFormatException e)
            {
                Log.Error("[Script] " + e.Message);
                return ScriptRunner.ExitMalformed;
            }
        }
        _script = script;
        if (o.Record != null && o.Script != null && SamePath(o.Record, o.Script))
        {
            Log.Error($"[GameHost] --record {o.Record} would write over the --script it replays; give it another file");
            return 1;
        }
        o.DataDirectory = DataFolder.Resolve(string.IsNullOrEmpty(o.DataDirectory) ? null : o.DataDirectory);
        FileLogSink? fileLog = null;
        if (DataFolder.PathProblem(o.DataDirectory) is string tooLong)
        {
            Log.Error($"[GameHost] cannot use the data folder {o.DataDirectory}: {tooLong}");
            return 1;
        }
        _fileLog = null;
        try
        {
            Directory.CreateDirectory(o.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"[GameHost] cannot use the data folder {o.DataDirectory}: {e.Message}; start the game with --data-dir DIR and a folder you can write to");
            return 1;
        }
        // the lock comes before anything else touches the folder: a second copy must not even rotate the log
        var locking = DataFolderLock.TryAcquire(o.DataDirectory, out var folderLock, out var lockProblem);
        if (locking == DataFolderLock.Outcome.HeldElsewhere) return AlreadyOpen(o);
        using (folderLock)
        {
            if (InstallLogSinks)
            {
                fileLog = FileLogSink.Open(DataFolder.LogsDirectory(o.DataDirectory));
                // the console sink is the log's default; the file joins it
                if (fileLog != null) Log.AddSink(fileLog);
                _fileLog = fileLog;
            }
            try
            {
                if (locking == DataFolderLock.Outcome.Unavailable)
                    Log.Warning($"[GameHost] cannot lock the data folder {o.DataDirectory} ({lockProblem}); a second copy on it would not be noticed");
                DataFolder.RemoveLeftoverTempFiles(o.DataDirectory);
                return RunWithLogs();
            }
            finally
            {
                if (fileLog != null)
                {
                    Log.RemoveSink(fileLog);
                    fileLog.Dispose();
                }
            }
        }
    }

    private static bool SamePath(string a, string b)
    {
        try
        {
            static string Real(string p)
            {
                var full = Path.GetFullPath(p);
                return File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
            }
            return string.Equals(Real(a), Real(b), OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Another copy holds the data folder: a headless run fails, a window run tells the player and quits with 0.</summary>
    private int AlreadyOpen(LaunchOptions o)
    {
        if (o.Headless)
        {
            Log.Error($"[GameHost] another copy of Bublo Pop is using the data folder {o.DataDirectory}; give this run another --data-dir");
            return 1;
        }
        Log.Info($"[GameHost] Bublo Pop is already open on the data folder {o.DataDirectory}; telling the player and quitting");
        if (string.IsNullOrEmpty(o.AssetsDirectory)) o.AssetsDirectory = Resources.FindAssetsRoot();
        IBackend backend;
        try { backend = BackendFactory(o); }
        catch (Exception e)
        {
            Log.Error($"[GameHost] could not open the game window: {e.GetType().Name}: {e.Message}");
            return 1;
        }
        try
        {
            // no data folder: the notice must leave the running copy's files alone
            var engine = new Engine(backend, new EngineOptions { Seed = o.Seed, AssetsDirectory = o.AssetsDirectory, Time = CreateClock(o) });
            Engine = engine;
            engine.SetService(new Resources(engine, o.AssetsDirectory));
            AlreadyOpenNotice.Build(engine, o.Language ?? Bublo.Platform.Device.DeviceLocale.LanguageName());
            Configured?.Invoke(engine);
            while (!engine.QuitRequested)
            {
                AdvanceClock(engine);
                engine.Step();
                // a headless frame takes no time, a read on another thread does: while one is under way the frames
                // go no faster than a window's, so the game's time-outs give it the seconds a window would
                if (backend.IsHeadless && engine.Dispatcher.WorkInFlight) engine.Dispatcher.WaitForPost(TimeSpan.FromSeconds(HeadlessFrameStep));
                FramesRun++;
                FrameDone?.Invoke(engine);
                if (o.Frames is int n && FramesRun >= n)
                {
                    if (o.Screenshot != null) TakeScreenshot(engine, o.Screenshot);
                    engine.Quit(0);
                }
            }
            return 0;
        }
        finally
        {
            Engine?.Dispose();
            try { backend.Dispose(); }
            catch (Exception e) { Log.Error($"[GameHost] closing the backend failed: {e.Message}"); }
        }
    }

    private int RunWithLogs()
    {
        var o = _options;
        if (string.IsNullOrEmpty(o.AssetsDirectory)) o.AssetsDirectory = Resources.FindAssetsRoot();
        Log.Info($"[GameHost] Bublo Pop {GameVersion.Text} starting ({(o.Headless ? "headless" : "window")} {o.WindowWidth}x{o.WindowHeight}, data {o.DataDirectory})");
        // a graphics driver can take the process down while the window opens: what was logged is on disk first
        _fileLog?.Flush();

        IBackend backend;
        try { backend = BackendFactory(o); }
        catch (NoDisplayException e)
        {
            Log.Info($"[GameHost] no window: {e.Message}");
            Log.Error($"[GameHost] {NoDisplayException.Advice}");
            return 1;
        }
        catch (Exception e)
        {
            Log.Error($"[GameHost] could not open the game window: {e.GetType().Name}: {e.Message} (try --headless)");
            return 1;
        }

        Preferences? prefs = null;
        RunReport? report = null;
        InputRecorder? recorder = null;
        try
        {
            // a run that reports keeps its frames' draw calls: the report's accessibility audit reads them
            var engine = new Engine(backend, new EngineOptions
            {
                Seed = o.Seed, DataDirectory = o.DataDirectory, AssetsDirectory = o.AssetsDirectory,
                RecordDraws = o.Report != null || _script != null, Time = CreateClock(o),
            });
            Engine = engine;
            // counting log lines from the start
            if (o.Report != null || _script != null) report = RunReport.For(engine);
            prefs = new Preferences(DataFolder.PreferencesPath(o.DataDirectory), engine.TimeProvider);
            engine.SetService(prefs);
            engine.SetService(new Resources(engine, o.AssetsDirectory));
            Bublo.Platform.Audio.AudioLibrary.Install(engine, o.AssetsDirectory);

            if (Bublo.Platform.Sdk.MobileAds.MobileAdsOptions.FromEnvironment(ReadEnvironment) is { } adOptions)
                engine.SetService(adOptions);
            GameBootstrap.Configure(engine, o);
            if (!o.Headless) engine.Pacing.WentIdle += ReturnFreeMemory;
            engine.Scenes.LoadFirstScene(o.Scene);
            if (_script != null) ScriptRunner.Install(engine, _script, ScriptHooksFor(engine));
            if (o.Record != null) recorder = InputRecorder.Install(engine, o.Record);
            Configured?.Invoke(engine);

            using var signals = new SignalQuit(engine);
            bool adEventsLate = false;
            while (!engine.QuitRequested)
            {
                AdvanceClock(engine);
                engine.Step();
                // headless frames outrun the thread pool: an ad event raised in this frame is handed on before the
                // next, so a seeded run sees it in the same frame however loaded the machine is
                if (!adEventsLate && backend.IsHeadless && engine.GetService<Bublo.Platform.Sdk.MobileAds.MobileAdsSdk>() is { } ads
                    && !ads.WaitForRaisedEvents(TimeSpan.FromSeconds(10)))
                {
                    adEventsLate = true;
                    Log.Warning("[GameHost] the test-ad network's events took over 10 s; the run no longer waits for them");
                }
                FramesRun++;
                FrameDone?.Invoke(engine);
                if (o.Frames is int n && FramesRun >= n)
                {
                    if (o.Screenshot != null && !TakeScreenshot(engine, o.Screenshot)) return Finish(engine, prefs, 1);
                    if (engine.GetService<ScriptRunner>() is { Finished: false } run)
                        Log.Warning($"[Script] --frames {n} ended the run at line {run.CurrentLine}, before the script's end");
                    engine.Quit(0);
                }
            }
            return Finish(engine, prefs, engine.ExitCode);
        }
        catch (Exception e)
        {
            Log.Error($"[GameHost] unhandled {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            prefs?.Save();
            if (o.Report != null) report?.Write(o.Report, 1);
            return 1;
        }
        finally
        {
            recorder?.Dispose();
            report?.Dispose();
            // the engine ends before the backend it draws and plays through
            Engine?.Dispose();
            try { backend.Dispose(); }
            catch (Exception e) { Log.Error($"[GameHost] closing the backend failed: {e.Message}"); }
        }
    }

    private int Finish(Engine engine, Preferences prefs, int code)
    {
        if (!engine.QuitRequested) engine.Quit(code);
        prefs.Save();
        Log.Info($"[GameHost] quit with exit code {code} after {engine.Time.FrameCount} frames");
        if (_options.Report != null) RunReport.For(engine).Write(_options.Report, code);
        return code;
    }

    private static ScriptHooks ScriptHooksFor(Engine engine) => new()
    {
        SetNetwork = on => Bublo.Game.Qa.GameQa.SetNetwork(engine, on),
        Screenshot = path => TakeScreenshot(engine, path),
        WriteReport = path => RunReport.For(engine).Write(path, null),
    };

    private static bool TakeScreenshot(Engine engine, string path)
    {
        if (engine.Backend.IsHeadless)
        {
            Log.Warning($"[GameHost] --screenshot ignored: a headless run draws no picture ({path} not written)");
            return true;
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"[GameHost] cannot write the screenshot {path}: {e.Message}");
            return false;
        }
        if (engine.Backend.Graphics.SaveScreenshot(path))
        {
            Log.Info($"[GameHost] screenshot saved to {path}");
            if (engine.DrawList != null) CheckPixels(engine, path);
            return true;
        }
        Log.Error($"[GameHost] screenshot {path} could not be saved");
        return false;
    }

    /// <summary>Holds the accessibility audit of the frame just saved against its real pixels (the report keeps the result).</summary>
    private static void CheckPixels(Engine engine, string path)
    {
        Bublo.Platform.Art.DecodedImage? shot;
        try { shot = Bublo.Platform.Art.ArtLibrary.DecodeImage(File.ReadAllBytes(path), Path.GetFileName(path)); }
        catch (IOException e) { Log.Warning($"[A11y] cannot read {path} back: {e.Message}"); return; }
        if (shot == null) return;
        var check = AccessibilityAudit.CompareWithPixels(engine, AccessibilityAudit.Measure(engine), shot.Width, shot.Height, shot.Rgba);
        AccessibilityAudit.PixelChecks.For(engine).Add(Path.GetFileName(path), check);
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"[A11y] {Path.GetFileName(path)}: {check.Agree} of {check.Points} points as drawn, {check.TextsPassing} of {check.Texts} texts pass on the real pixels"));
    }

    /// <summary>
    /// Ctrl+C, SIGTERM (a logout, a shutdown, <c>kill</c>) and SIGHUP (the terminal closed) ask the game to quit at the
    /// next frame, as the player's quit does, so the session ends and everything is saved. A second signal while
    /// that quit has not happened yet ends the process the usual way.
    /// </summary>
    private sealed class SignalQuit : IDisposable
    {
        private readonly Engine _engine;
        private readonly List<System.Runtime.InteropServices.PosixSignalRegistration> _registrations = new();
        private int _received;

        public SignalQuit(Engine engine)
        {
            _engine = engine;
            foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGINT, System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGHUP })
            {
                try { _registrations.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, OnSignal)); }
                catch (Exception e) when (e is PlatformNotSupportedException or IOException)
                {
                    Log.Warning($"[GameHost] {signal} cannot be handled here ({e.Message}); it ends the game without saving");
                }
            }
        }

        private void OnSignal(System.Runtime.InteropServices.PosixSignalContext context)
        {
            if (Interlocked.Increment(ref _received) > 1) return;
            context.Cancel = true;
            Log.Info($"[GameHost] {context.Signal} received; quitting as the player would");
            _engine.Dispatcher.Post(() => _engine.Quit(0));
        }

        public void Dispose()
        {
            foreach (var r in _registrations) r.Dispose();
        }
    }
}
