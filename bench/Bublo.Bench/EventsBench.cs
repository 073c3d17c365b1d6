using System.Diagnostics;
using Bublo.Platform.Sdk.Analytics;

namespace Bublo.Bench;

/// <summary>
/// Analytics logging while frames run: how many events per second reach the database, and what one
/// logged event costs the frame that logs it (the disk work is on the writer thread).
/// </summary>
public static class EventsBench
{
    public static int Run(int frames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "bublo-events-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var scene = new BusyScene();
            scene.WarmUp();
            using var store = EventStore.ForDataDirectory(dir, TimeProvider.System);
            var sdk = new AnalyticsSdk(store) { EchoToLog = false };
            var parameters = new[] { new AnalyticsParameter("cuantity", "5"), new AnalyticsParameter("level", 3L), new AnalyticsParameter("score", 0.75) };
            sdk.LogEvent("warm_up", parameters);
            store.Flush(TimeSpan.FromSeconds(10));

            // frames without logging, then frames that each log 20 events
            double quiet = TimeFrames(scene, frames, null, 0, parameters);
            long before = store.WrittenCount;
            var wall = Stopwatch.StartNew();
            double busy = TimeFrames(scene, frames, sdk, 20, parameters);
            store.Flush(TimeSpan.FromSeconds(60));
            wall.Stop();
            long stored = store.WrittenCount - before;

            Console.WriteLine($"events: {frames} frames, 20 events logged per frame, database {store.FilePath}");
            Console.WriteLine($"  stored           : {stored} events in {wall.Elapsed.TotalSeconds:F2} s = {stored / wall.Elapsed.TotalSeconds:F0} events/s (frames running, writes drained)");
            Console.WriteLine($"  frame, quiet     : {quiet:F3} ms");
            Console.WriteLine($"  frame, logging   : {busy:F3} ms");
            Console.WriteLine($"  cost per event   : {(busy - quiet) * 1000.0 / 20:F2} µs on the main thread");
            Console.WriteLine($"  dropped          : {store.DroppedCount}");
            return 0;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static double TimeFrames(BusyScene scene, int frames, AnalyticsSdk? sdk, int perFrame, AnalyticsParameter[] parameters)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            for (int k = 0; k < perFrame; k++) sdk!.LogEvent("pop_puzzles_completed", parameters);
            scene.Step();
        }
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
    }
}
