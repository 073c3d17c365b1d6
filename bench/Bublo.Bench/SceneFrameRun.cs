using System.Diagnostics;
using Bublo.Game;

namespace Bublo.Bench;

/// <summary>
/// Frame time and allocations of a busy theme scene (all bubbles out, particles, mascot), headless or in the window.
/// </summary>
public static class SceneFrameRun
{
    private static readonly bool Trace = Environment.GetEnvironmentVariable("BUBLO_ALLOC_TRACE") == "1";
    private static long _prev;

    /// <summary>Frames a scene that is not a theme scene is left to settle before it is timed.</summary>
    public static int SettleFrames { get; set; } = 240;
    /// <summary>A menu panel to open at start (--open).</summary>
    public static string? OpenPanel { get; set; }

    /// <summary>How many times the picture's bubbles, pieces and particles are on screen.</summary>
    public static int Work { get; set; } = 1;

    public static int Run(string scene, int frames, bool window, string size, string? dumpDir = null)
    {
        var data = Directory.CreateTempSubdirectory("bublo-scene-").FullName;
        try
        {
            var o = new LaunchOptions { Headless = !window, Scene = scene, DataDirectory = data, Seed = 1, OpenPanel = OpenPanel };
            if (window && Bublo.CommandLine.TryParseSize(size, out int w, out int h)) { o.WindowWidth = w; o.WindowHeight = h; }
            var host = new Bublo.GameHost(o) { InstallLogSinks = false };
            RecordingBackend? recording = null;
            if (dumpDir != null)
                host.BackendFactory = opts => recording = new RecordingBackend(Bublo.GameHost.CreateBackend(opts));
            bool themeScene = scene.StartsWith("GAME ", StringComparison.Ordinal);
            var busy = new BusyGameScene { Work = Work };
            int settled = 0;
            double redrawn = 0;
            bool dumpAsked = false;
            var times = new double[frames];
            int measured = -1, setupFrames = 0;
            long last = 0, allocStart = 0, allocBytes = 0;
            int gcStart = 0, gcCount = 0, liveObjects = 0;
            host.Configured += e =>
            {
                // measure the work of a frame, not the wait for the next display refresh
                e.Time.TargetFrameRate = 100000;
                e.Pacing.Enabled = false;
            };
            host.FrameDone += e =>
            {
                long now = Stopwatch.GetTimestamp();
                if (measured < 0)
                {
                    setupFrames++;
                    if (setupFrames > 20000) { Console.Error.WriteLine("scene: the scene never became busy"); e.Quit(1); return; }
                    if (themeScene ? !busy.Advance(e) : ++settled < SettleFrames) return;
                    if (recording != null && !recording.Recorder.Dumped)
                    {
                        // the frame written down is not timed: writing it takes a while
                        if (!dumpAsked) { recording.Recorder.DumpNextFrame(dumpDir!); dumpAsked = true; }
                        return;
                    }
                    measured = 0;
                    liveObjects = e.LiveObjectCount;
                    gcStart = GC.CollectionCount(0);
                    allocStart = _prev = GC.GetAllocatedBytesForCurrentThread();
                    last = Stopwatch.GetTimestamp();
                    return;
                }
                times[measured++] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                if (e.Backend is Bublo.Platform.RaylibBackend.RaylibWindowBackend wb) redrawn += wb.RaylibGraphics.RedrawnShareLastFrame;
                else if (recording?.Inner is Bublo.Platform.RaylibBackend.RaylibWindowBackend rb) redrawn += rb.RaylibGraphics.RedrawnShareLastFrame;
                if (Trace) { long a = GC.GetAllocatedBytesForCurrentThread(); if (a != _prev) Console.Error.WriteLine($"alloc frame {measured} t={e.Time.Time:F2}: {a - _prev}"); _prev = GC.GetAllocatedBytesForCurrentThread(); }
                if (measured == frames)
                {
                    allocBytes = GC.GetAllocatedBytesForCurrentThread() - allocStart;
                    gcCount = GC.CollectionCount(0) - gcStart;
                    e.Quit(0);
                    return;
                }
                last = Stopwatch.GetTimestamp();
            };
            int code = host.Run();
            if (code != 0 || measured != frames) { Console.Error.WriteLine($"scene: run ended with {code} after {measured} measured frames"); return code == 0 ? 1 : code; }
            Console.WriteLine(themeScene
                ? $"scene: '{scene}' {(window ? "window " + size : "headless")}, {busy.Bubbles} bubbles out, particles looping, mascot shown, work x{Work}; {liveObjects} live objects"
                : $"scene: '{scene}' {(window ? "window " + size : "headless")}, after {SettleFrames} frames; {liveObjects} live objects");
            if (dumpDir != null) Console.WriteLine($"  frame written to {dumpDir}");
            Console.WriteLine($"  {frames} frames: {BusyGameScene.Summary(times)}");
            if (window) Console.WriteLine($"  redrawn a frame: {redrawn / frames:P1} of the screen");
            Console.WriteLine($"  allocated: {allocBytes} bytes ({(double)allocBytes / frames:F1} per frame), gen-0 collections: {gcCount}");
            return 0;
        }
        finally { try { Directory.Delete(data, recursive: true); } catch (IOException) { } }
    }
}
