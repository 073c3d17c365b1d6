using System.Diagnostics;
using Bublo.Game;

namespace Bublo.Bench;

/// <summary>Start-up time to the first drawn frame of a scene, through the same host the game runs in.</summary>
public static class StartupRun
{
    public static int Run(string scene, int runs)
    {
        var times = new List<double>(runs);
        if (runs < 1) runs = 1;
        for (int i = 0; i < runs; i++)
        {
            var data = Directory.CreateTempSubdirectory("bublo-bench-").FullName;
            try
            {
                var host = new GameHost(new LaunchOptions { Headless = true, Frames = 1, Scene = scene, DataDirectory = data, Seed = 1 })
                {
                    InstallLogSinks = false,
                };
                long start = Stopwatch.GetTimestamp();
                int code = host.Run();
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (code != 0) { Console.Error.WriteLine($"startup: run {i} exited with {code}"); return code; }
            }
            finally { Directory.Delete(data, recursive: true); }
        }
        double first = times[0];
        times.Sort();
        Console.WriteLine($"startup: headless, first frame of '{scene}', {runs} runs in one process");
        Console.WriteLine($"  first run (cold) : {first:F1} ms");
        Console.WriteLine($"  median (warm)    : {times[times.Count / 2]:F1} ms");
        return 0;
    }
}
