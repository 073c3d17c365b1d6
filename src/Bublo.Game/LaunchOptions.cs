namespace Bublo.Game;

/// <summary>What the command line asked of this run.</summary>
public sealed class LaunchOptions
{
    public const int DefaultWindowWidth = 1280;
    public const int DefaultWindowHeight = 720;

    public bool Headless { get; set; }
    /// <summary>Run this many frames and exit; null runs until the window closes.</summary>
    public int? Frames { get; set; }
    /// <summary>Start in this scene instead of the first of the build.</summary>
    public string? Scene { get; set; }
    public int? Seed { get; set; }
    /// <summary>Where a headless run's clock starts (default: the machine's time); tests pin it as they pin the seed.</summary>
    public DateTimeOffset? StartTime { get; set; }
    /// <summary>The user's data folder (preferences, logs); filled in by the host before the game is configured.</summary>
    public string DataDirectory { get; set; } = "";
    /// <summary>Where the assets folder is; empty lets the host find it.</summary>
    public string AssetsDirectory { get; set; } = "";
    /// <summary>Save the last frame of a <see cref="Frames"/> run as a PNG here.</summary>
    public string? Screenshot { get; set; }
    public int WindowWidth { get; set; } = DefaultWindowWidth;
    public int WindowHeight { get; set; } = DefaultWindowHeight;
    /// <summary>Play this many pictures by itself, then print a JSON line of what happened and exit.</summary>
    public int? Autoplay { get; set; }
    /// <summary>What autoplay plays with: "pointer" (default), "keyboard", "gamepad" or "switch".</summary>
    public string? Input { get; set; }
    /// <summary>The theme to play (a theme name such as "Numeros").</summary>
    public string? Theme { get; set; }
    /// <summary>The game language for this run (EN, ES, ESL, FR, PT, IT, DE, RU); the stored one is left alone.</summary>
    public string? Language { get; set; }
    /// <summary>A menu panel to open when the menu appears (settings, parents, info, rate, exit, none).</summary>
    public string? OpenPanel { get; set; }
    /// <summary>Treat the network as not reachable (with <see cref="Dev"/>, F8 flips it at run time).</summary>
    public bool Offline { get; set; }
    /// <summary>Developer keys: F8 flips the network, F9 shows the ads log. Off by default.</summary>
    public bool Dev { get; set; }
    /// <summary>Remote configuration source: a JSON file or an http(s) address; null uses the shipped document.</summary>
    public string? RemoteConfig { get; set; }
    /// <summary>Print this many of the last stored analytics events and exit.</summary>
    public int? Events { get; set; }
    /// <summary>Replay this input script (see the README's script format).</summary>
    public string? Script { get; set; }
    /// <summary>Write what the player does to this file as a script.</summary>
    public string? Record { get; set; }
    /// <summary>Write the run report (JSON) to this file at exit.</summary>
    public string? Report { get; set; }
    /// <summary>Consent region for testing: "eea" or "not-eea"; null reads the device's country.</summary>
    public string? ConsentRegion { get; set; }
    /// <summary>Add the PNG and JPEG pictures of this folder to the family's pictures before the run starts.</summary>
    public string? ImportPictures { get; set; }
    /// <summary>The device's country for this run ("US", "RU", "419"); null reads the system's.</summary>
    public string? Country { get; set; }
    /// <summary>Where printed results go (the autoplay report line); the console unless a caller gives its own.</summary>
#pragma warning disable RS0030 // printed results of the command line go to standard output
    public TextWriter Output { get; set; } = Console.Out;

    /// <summary>The part of these options the studio framework's services read.</summary>
    public Norvik.FrameworkOptions ForFramework() => new()
    {
        DataDirectory = DataDirectory,
        AssetsDirectory = AssetsDirectory,
        RemoteConfig = RemoteConfig,
        ConsentRegion = ConsentRegion,
    };
#pragma warning restore RS0030
}
