namespace Bublo.Game;

/// <summary>What the command line asked of this run.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; set; }
    /// <summary>Run this many frames and exit; null runs until the window closes.</summary>
    public int? Frames { get; set; }
    /// <summary>Start in this scene instead of the first of the build.</summary>
    public string? Scene { get; set; }
    public int? Seed { get; set; }
    public string DataDirectory { get; set; } = "";
    /// <summary>Treat the network as not reachable (flip at run time with F8).</summary>
    public bool Offline { get; set; }
}
