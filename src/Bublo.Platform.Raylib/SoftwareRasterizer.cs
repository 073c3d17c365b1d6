namespace Bublo.Platform.RaylibBackend;

/// <summary>
/// Where Mesa draws on the CPU. Its rasteriser keeps a thread per core (LP_NUM_THREADS overrides): an idle window
/// is paced down to a few frames a second, so more threads cost it next to nothing, and a busy frame needs all.
/// </summary>
internal static class SoftwareRasterizer
{
    /// <summary>Linux without /dev/dri (as under Xvfb): Mesa draws on the CPU.</summary>
    public static bool NoGpuDevice => OperatingSystem.IsLinux() && !Directory.Exists("/dev/dri");
}
