using System.Globalization;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Device;

using Engine = Bublo.Platform.Engine.Engine;

/// <summary>The machine's memory and model. Tests may override every reader, for the current engine only.</summary>
public static class DeviceMemory
{
    private sealed class SystemMemorySlot : EngineSlot<Func<int>> { }
    private sealed class AvailableMemorySlot : EngineSlot<Func<long>> { }
    private sealed class ModelNameSlot : EngineSlot<Func<string>> { }
    /// <summary>Installed memory in megabytes.</summary>
    public static Func<int> SystemMemoryMB
    {
        get => Bublo.Platform.Engine.Engine.Current?.Scoped<SystemMemorySlot>().Value ?? ReadSystemMemoryMB;
        set => Bublo.Platform.Engine.Engine.RequireScoped<SystemMemorySlot>().Value = value;
    }

    /// <summary>Memory the process can still get, in megabytes; -1 when unknown.</summary>
    public static Func<long> AvailableMemoryMB
    {
        get => Bublo.Platform.Engine.Engine.Current?.Scoped<AvailableMemorySlot>().Value ?? ReadAvailableMemoryMB;
        set => Bublo.Platform.Engine.Engine.RequireScoped<AvailableMemorySlot>().Value = value;
    }

    /// <summary>The device's model name.</summary>
    public static Func<string> Model
    {
        get => Bublo.Platform.Engine.Engine.Current?.Scoped<ModelNameSlot>().Value ?? ReadModel;
        set => Bublo.Platform.Engine.Engine.RequireScoped<ModelNameSlot>().Value = value;
    }

    private static int ReadSystemMemoryMB()
    {
        long kb = ReadMeminfoKb("MemTotal:");
        if (kb > 0) return (int)Math.Min(int.MaxValue, kb / 1024);
        // GC's view: the physical memory, or the container's limit when one is set
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
    }

    private static long ReadAvailableMemoryMB()
    {
        long kb = ReadMeminfoKb("MemAvailable:");
        if (kb > 0) return kb / 1024;
        var info = GC.GetGCMemoryInfo();
        if (info.TotalAvailableMemoryBytes <= 0) return -1;
        return Math.Max(0, info.TotalAvailableMemoryBytes - info.MemoryLoadBytes) / (1024 * 1024);
    }

    private static long ReadMeminfoKb(string field)
    {
        const string path = "/proc/meminfo";
        try
        {
            if (!File.Exists(path)) return -1;
            foreach (var line in File.ReadLines(path))
            {
                if (!line.StartsWith(field, StringComparison.Ordinal)) continue;
                var parts = line.Substring(field.Length).Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long kb) ? kb : -1;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return -1;
    }

    private static string ReadModel()
    {
        try
        {
            const string product = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(product))
            {
                var name = File.ReadAllText(product).Trim();
                if (name.Length > 0) return name;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return $"{Environment.OSVersion.Platform} {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture} desktop";
    }
}

/// <summary>
/// A desktop has no low-memory notification: this watcher looks at the available memory every few seconds,
/// off the main thread, and raises the engine's low-memory event when it falls under the threshold
/// (once per fall; it must rise above again before the next).
/// </summary>
public sealed class LowMemoryWatcher : IDisposable
{
    private readonly Engine _engine;
    private readonly Timer _timer;
    private bool _low;

    private LowMemoryWatcher(Engine engine, long thresholdMB, TimeSpan every)
    {
        _engine = engine;
        ThresholdMB = thresholdMB;
        _timer = new Timer(_ => Poll(), null, every, every);
    }

    public long ThresholdMB { get; }

    /// <summary>Starts the engine's watcher (once).</summary>
    public static LowMemoryWatcher Install(Engine engine, long thresholdMB = 256, double everySeconds = 5)
    {
        var existing = engine.GetService<LowMemoryWatcher>();
        if (existing != null) return existing;
        var w = new LowMemoryWatcher(engine, thresholdMB, TimeSpan.FromSeconds(everySeconds));
        engine.SetService(w);
        return w;
    }

    /// <summary>One look at the available memory; true when it raised the event.</summary>
    public bool Poll()
    {
        long available;
        try { available = DeviceMemory.AvailableMemoryMB(); }
        catch (Exception) { return false; }
        if (available < 0) return false;
        bool low = available < ThresholdMB;
        bool fell = low && !_low;
        _low = low;
        if (fell) _engine.Dispatcher.Post(_engine.RaiseLowMemory);
        return fell;
    }

    /// <summary>Whether the watcher has stopped looking (it ends with its engine).</summary>
    public bool IsStopped { get; private set; }

    public void Dispose()
    {
        IsStopped = true;
        _timer.Dispose();
    }
}
