using System.Diagnostics;

namespace Bublo.Bench;

/// <summary>
/// Start-up as a player sees it: a new process of the game, from its start to its exit after the first frame of a
/// scene (so the figure is an upper bound: it includes closing down). Needs a display for the window mode.
/// </summary>
public static class StartupProcessRun
{
    public static int Run(bool window, int runs, string scene)
    {
        string exe = FindGame();
        var times = new List<double>();
        var data = Directory.CreateTempSubdirectory("bublo-startup-").FullName;
        try
        {
            for (int i = 0; i < runs; i++)
            {
                var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { "--scene", scene, "--frames", "1", "--data-dir", data }) psi.ArgumentList.Add(a);
                if (!window) psi.ArgumentList.Add("--headless");
                long start = Stopwatch.GetTimestamp();
                using var p = Process.Start(psi)!;
                var drainOut = p.StandardOutput.ReadToEndAsync();
                var drainErr = p.StandardError.ReadToEndAsync();
                p.WaitForExit();
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (p.ExitCode != 0)
                {
                    Console.Error.WriteLine($"startup-process: run {i} exited with {p.ExitCode}\n{drainErr.Result}");
                    return 1;
                }
                times.Add(ms);
                Console.Error.WriteLine($"  run {i}: {ms:F0} ms");
            }
        }
        finally { try { Directory.Delete(data, recursive: true); } catch (IOException) { } }
        var warm = times.Skip(1).OrderBy(t => t).ToList();
        Console.WriteLine($"startup-process: {(window ? "window" : "headless")}, process start to exit after the first frame of '{scene}', {runs} runs");
        Console.WriteLine($"  first run (new data folder): {times[0]:F0} ms");
        if (warm.Count > 0) Console.WriteLine($"  later runs (warm): median {warm[warm.Count / 2]:F0} ms, best {warm[0]:F0} ms, worst {warm[^1]:F0} ms");
        return 0;
    }

    /// <summary>The game's own launcher, from the build next to this one or the BUBLO_EXE variable.</summary>
    private static string FindGame()
    {
        var env = Environment.GetEnvironmentVariable("BUBLO_EXE");
        if (!string.IsNullOrEmpty(env)) return env;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Bublo.slnx"))) dir = dir.Parent;
        string config = AppContext.BaseDirectory.Contains("/Debug/") ? "Debug" : "Release";
        string name = OperatingSystem.IsWindows() ? "Bublo.exe" : "Bublo";
        return dir == null ? name : Path.Combine(dir.FullName, "src", "Bublo", "bin", config, "net10.0", name);
    }
}

/// <summary>In one process with the window: how much of the start-up goes to rasterizing art.</summary>
public static class StartupArtProbe
{
    public static int Run(string scene, string? dataDir)
    {
        // a given data folder is kept, so a second run shows the art read back from its cache
        var data = dataDir ?? Directory.CreateTempSubdirectory("bublo-startup-art-").FullName;
        try
        {
            long start = Stopwatch.GetTimestamp();
            double firstFrame = 0;
            var host = new Bublo.GameHost(new Bublo.Game.LaunchOptions { Scene = scene, Frames = 1, DataDirectory = data }) { InstallLogSinks = false };
            host.FrameDone += e =>
            {
                firstFrame = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                var art = Bublo.Platform.Art.ArtLibrary.Of(e);
                Console.WriteLine($"startup-art: first frame of '{scene}' at {firstFrame:F0} ms after the host started; "
                    + $"{art.RasterizedCount} SVGs rasterized in {art.RasterizeTime.TotalMilliseconds:F0} ms, {art.Cache?.Hits ?? 0} read from the cache");
            };
            return host.Run();
        }
        finally { if (dataDir == null) try { Directory.Delete(data, recursive: true); } catch (IOException) { } }
    }
}
