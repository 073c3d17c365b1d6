namespace Bublo.Tests;

/// <summary>Allocation gates that hold on a loaded machine.</summary>
internal static class Allocations
{
    /// <summary>
    /// Bytes allocated on this thread by the cleanest of several windows of frames, after a warm-up. A real
    /// per-frame allocation shows in every window; a one-off (the runtime compiling code again under load) leaves
    /// at least one window clean.
    /// </summary>
    public static long LeastPerWindow(Action<int> frame, int warmup = 300, int windows = 5, int framesPerWindow = 100)
    {
        int n = 0;
        for (int i = 0; i < warmup; i++) frame(n++);
        long least = long.MaxValue;
        for (int window = 0; window < windows; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < framesPerWindow; i++) frame(n++);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
