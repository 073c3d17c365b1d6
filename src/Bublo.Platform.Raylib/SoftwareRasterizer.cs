using System.Runtime.InteropServices;
using Bublo.Platform.Engine;

namespace Bublo.Platform.RaylibBackend;

/// <summary>
/// Mesa's software rasteriser starts a thread per core, and every frame wakes them all: an idle window then
/// costs several cores. Where there is no GPU device and nobody chose (LP_NUM_THREADS), fewer are enough.
/// </summary>
internal static partial class SoftwareRasterizer
{
    public const string ThreadsVariable = "LP_NUM_THREADS";

    /// <summary>Threads for a machine with <paramref name="cores"/> cores.</summary>
    public static int ThreadsFor(int cores) => Math.Clamp(cores - 1, 1, MaxThreads);

    public const int MaxThreads = 8;

    /// <summary>Linux without /dev/dri (as under Xvfb): Mesa draws on the CPU.</summary>
    public static bool NoGpuDevice => OperatingSystem.IsLinux() && !Directory.Exists("/dev/dri");

    /// <summary>Sets the thread count for the driver, which reads it from the C environment when the window opens.</summary>
    public static void CapThreads()
    {
        if (!NoGpuDevice) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ThreadsVariable))) return;
        var value = ThreadsFor(Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            // the runtime's own environment is not the C library's: the driver only sees setenv
            if (SetEnv(ThreadsVariable, value, 0) == 0) Log.Info($"[RaylibWindowBackend] no GPU device: software rasteriser on {value} threads ({ThreadsVariable})");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"[RaylibWindowBackend] could not set {ThreadsVariable}: {e.Message}");
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
