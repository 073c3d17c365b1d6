using System.Diagnostics;
using Bublo.Game;

namespace Bublo.Bench;

/// <summary>Resident size of the process over a long headless autoplay across all themes.</summary>
public static class MemoryRun
{
    public static int Run(double minutes, double sampleSeconds)
    {
        var data = Directory.CreateTempSubdirectory("bublo-memory-").FullName;
        try
        {
            var host = new Bublo.GameHost(new LaunchOptions { Headless = true, DataDirectory = data, Seed = 5 }) { InstallLogSinks = false };
            var clock = Stopwatch.StartNew();
            var samples = new List<(double Minutes, long RssKb, long HeapKb, int Pictures)>();
            double nextSample = 0;
            var soak = new SoakSession(4, s => clock.Elapsed.TotalMinutes < minutes);
            soak.MenuVisited = s =>
            {
                if (clock.Elapsed.TotalSeconds < nextSample) return;
                nextSample = clock.Elapsed.TotalSeconds + sampleSeconds;
                using var p = Process.GetCurrentProcess();
                samples.Add((clock.Elapsed.TotalMinutes, p.WorkingSet64 / 1024, s.Samples[^1].HeapKb, s.Pictures));
                var last = samples[^1];
                Console.Error.WriteLine($"memory: {last.Minutes,6:F2} min  rss {last.RssKb / 1024.0,7:F1} MB  heap {last.HeapKb / 1024.0,6:F1} MB  {last.Pictures} pictures");
            };
            host.FrameDone += soak.AfterFrame;
            int code = host.Run();
            if (code != 0 || samples.Count < 2) { Console.Error.WriteLine($"memory: run ended with {code} after {samples.Count} samples"); return code == 0 ? 1 : code; }
            // the reference is the last sample of the first minute (or of the first tenth of a shorter run)
            double refMinute = Math.Min(1.0, minutes / 10);
            var reference = samples.FindLast(s => s.Minutes <= refMinute);
            if (reference.RssKb == 0) reference = samples[1];
            var end = samples[^1];
            long max = samples.Max(s => s.RssKb);
            double change = 100.0 * (end.RssKb - reference.RssKb) / reference.RssKb;
            Console.WriteLine($"memory: headless autoplay over all themes for {end.Minutes:F1} min, {soak.Pictures} pictures, {soak.Visits} theme visits");
            Console.WriteLine($"  resident at {reference.Minutes:F2} min: {reference.RssKb / 1024.0:F1} MB; at the end: {end.RssKb / 1024.0:F1} MB ({change:+0.0;-0.0}%); largest: {max / 1024.0:F1} MB");
            Console.WriteLine($"  managed heap after a full collection: {reference.HeapKb / 1024.0:F1} MB -> {end.HeapKb / 1024.0:F1} MB");
            return 0;
        }
        finally { try { Directory.Delete(data, recursive: true); } catch (IOException) { } }
    }
}
