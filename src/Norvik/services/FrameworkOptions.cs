namespace Norvik;

/// <summary>The run's settings the framework's services read: where data lives and where configuration comes from.</summary>
public sealed class FrameworkOptions
{
    /// <summary>The data folder; empty for a run that keeps everything in memory.</summary>
    public string DataDirectory { get; init; } = "";

    /// <summary>The assets folder; empty to use the engine's.</summary>
    public string AssetsDirectory { get; init; } = "";

    /// <summary>A remote configuration file or address instead of the shipped one.</summary>
    public string? RemoteConfig { get; init; }

    /// <summary>"eea" or "not-eea" to force the consent region; null for the device's country.</summary>
    public string? ConsentRegion { get; init; }
}
