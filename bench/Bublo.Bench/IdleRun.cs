using System.Diagnostics;
using Bublo.Game;

namespace Bublo.Bench;

/// <summary>
/// What an untouched game costs: the real window on a scene nobody plays, the process's CPU time over a span of
/// wall time once the scene has settled (and, with pacing on, once it has gone idle), in cores.
/// </summary>
public static class IdleRun
{
    public static int Run(string scene, double seconds, bool pacing, string? open)
    {
        var data = Directory.CreateTempSubdirectory("bublo-idle-").FullName;
        try
        {
            var o = new LaunchOptions { Scene = scene, DataDirectory = data, Seed = 1, OpenPanel = open };
            var host = new Bublo.GameHost(o) { InstallLogSinks = false };
            var settle = Stopwatch.StartNew();
            Stopwatch? span = null;
            TimeSpan cpuStart = default;
            int frameStart = 0, frames = 0;
            double cores = 0, redrawn = 0;
            host.Configured += e => e.Pacing.Enabled = pacing;
            host.FrameDone += e =>
            {
                if (span == null)
                {
                    if (settle.Elapsed.TotalSeconds < 5 || (pacing && !e.Pacing.IsIdle)) return;
                    if (settle.Elapsed.TotalSeconds > 60) { Console.Error.WriteLine("idle: the scene never went idle"); e.Quit(1); return; }
                    span = Stopwatch.StartNew();
                    cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                    frameStart = e.Time.FrameCount;
                    return;
                }
                if (e.Backend is Bublo.Platform.RaylibBackend.RaylibWindowBackend wb) redrawn += wb.RaylibGraphics.RedrawnShareLastFrame;
                if (span.Elapsed.TotalSeconds < seconds) return;
                var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuStart;
                cores = cpu.TotalSeconds / span.Elapsed.TotalSeconds;
                frames = e.Time.FrameCount - frameStart;
                e.Quit(0);
            };
            int code = host.Run();
            if (code != 0 || span == null) return code == 0 ? 1 : code;
            Console.WriteLine($"idle: '{scene}' pacing {(pacing ? "on" : "off")}, rasteriser threads: {Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "one per core"}");
            Console.WriteLine($"  {span.Elapsed.TotalSeconds:F1} s: {cores:F3} cores, {frames / span.Elapsed.TotalSeconds:F1} frames/s, {redrawn / Math.Max(1, frames):P1} of the screen redrawn a frame");
            return 0;
        }
        finally { try { Directory.Delete(data, recursive: true); } catch (IOException) { } }
    }
}
