using System.Diagnostics;

namespace Bublo.Bench;

/// <summary>The whole-run measurement: mean frame time and bytes allocated per steady-state frame.</summary>
public static class EngineRun
{
    public static int Run(int frames)
    {
        var scene = new BusyScene();
        scene.WarmUp();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        int gcBefore = GC.CollectionCount(0);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) scene.Step();
        var elapsed = Stopwatch.GetElapsedTime(start);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;

        Console.WriteLine($"engine: {scene.Sprites} sprites, {scene.Tweens} tweens, {scene.Routines} routines, {frames} frames after warm-up");
        Console.WriteLine($"  mean frame time : {elapsed.TotalMilliseconds / frames:F3} ms");
        Console.WriteLine($"  allocated/frame : {(double)bytes / frames:F1} bytes ({bytes} bytes in total)");
        Console.WriteLine($"  gen0 collections: {gcs}");
        Console.WriteLine($"  pointer events  : {scene.PointerEvents}");
        return 0;
    }
}
