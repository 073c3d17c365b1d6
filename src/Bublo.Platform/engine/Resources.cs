namespace Bublo.Platform.Engine;

/// <summary>Loads files from the assets folder by path (text, audio clips, sprites).</summary>
public sealed class Resources
{
    private readonly Engine _engine;

    public Resources(Engine engine, string assetsRoot)
    {
        _engine = engine;
        AssetsRoot = assetsRoot;
    }

    public string AssetsRoot { get; }

    /// <summary>Full path of an asset, or null when the relative path would leave the assets folder.</summary>
    public string? PathOf(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(AssetsRoot, relative));
        var root = Path.GetFullPath(AssetsRoot) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    public bool Exists(string relative) => PathOf(relative) is string p && File.Exists(p);

    public string? LoadText(string relative)
    {
        var p = PathOf(relative);
        if (p == null || !File.Exists(p)) { Log.Warning($"[Resources] text not found: {relative}"); return null; }
        return File.ReadAllText(p);
    }

    /// <summary>Walks up from the program's folder to find "assets" (next to the program when published).</summary>
    public static string FindAssetsRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        for (var d = dir; d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
