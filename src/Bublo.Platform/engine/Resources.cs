namespace Bublo.Platform.Engine;

/// <summary>Loads files from the assets folder by path (text, bytes). Paths are relative to the assets root.</summary>
public sealed class Resources
{
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private readonly Engine _engine;
    private readonly string _rootWithSeparator;

    public Resources(Engine engine, string assetsRoot)
    {
        _engine = engine;
        AssetsRoot = Path.GetFullPath(assetsRoot);
        _rootWithSeparator = Path.EndsInDirectorySeparator(AssetsRoot) ? AssetsRoot : AssetsRoot + Path.DirectorySeparatorChar;
    }

    public string AssetsRoot { get; }
    public Engine Engine => _engine;

    /// <summary>Full path of an asset, or null when the relative path is empty, malformed or would leave the assets folder.</summary>
    public string? PathOf(string relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\0')) return null;
        string full;
        try { full = Path.GetFullPath(Path.Combine(AssetsRoot, relative)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        return full.StartsWith(_rootWithSeparator, PathComparison) ? full : null;
    }

    public bool Exists(string relative) => PathOf(relative) is string p && File.Exists(p);

    /// <summary>The text of an asset, or null (with a warning) when it is missing, outside the assets or unreadable.</summary>
    public string? LoadText(string relative)
    {
        var p = Resolve(relative, "text");
        if (p == null) return null;
        try { return File.ReadAllText(p); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Resources] could not read {relative}: {e.Message}");
            return null;
        }
    }

    /// <summary>The bytes of an asset, or null (with a warning) when it is missing, outside the assets or unreadable.</summary>
    public byte[]? LoadBytes(string relative)
    {
        var p = Resolve(relative, "file");
        if (p == null) return null;
        try { return File.ReadAllBytes(p); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Resources] could not read {relative}: {e.Message}");
            return null;
        }
    }

    private string? Resolve(string relative, string kind)
    {
        var p = PathOf(relative);
        if (p == null) { Log.Warning($"[Resources] refused path outside the assets: {relative}"); return null; }
        if (!File.Exists(p)) { Log.Warning($"[Resources] {kind} not found: {relative}"); return null; }
        return p;
    }

    /// <summary>Walks up from the program's folder to find "assets" (next to the program when published).</summary>
    public static string FindAssetsRoot() => FindAssetsRoot(AppContext.BaseDirectory);

    public static string FindAssetsRoot(string startDirectory)
    {
        for (var d = new DirectoryInfo(startDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
            // a macOS app bundle keeps the program in Contents/MacOS and its data in Contents/Resources
            var bundled = Path.Combine(d.FullName, "Resources", "assets");
            if (d.Name == "Contents" && Directory.Exists(bundled)) return bundled;
        }
        return Path.Combine(startDirectory, "assets");
    }
}
