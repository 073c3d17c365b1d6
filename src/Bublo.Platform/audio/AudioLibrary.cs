using Bublo.Platform.Engine;

namespace Bublo.Platform.Audio;

/// <summary>
/// Loads audio clips by path under the assets folder, once each. A clip that cannot be read gives null and
/// one warning; later requests for it stay quiet.
/// </summary>
public sealed class AudioLibrary
{
    private readonly Engine.Engine _engine;
    private readonly string _root;
    private readonly Dictionary<string, AudioClip?> _cache = new(StringComparer.Ordinal);

    public AudioLibrary(Engine.Engine engine, string assetsRoot)
    {
        _engine = engine;
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(string.IsNullOrEmpty(assetsRoot) ? "." : assetsRoot));
    }

    public string AssetsRoot => _root;
    public int CachedCount => _cache.Count;

    /// <summary>Creates the library and registers it as the engine's service.</summary>
    public static AudioLibrary Install(Engine.Engine engine, string assetsRoot)
    {
        var lib = new AudioLibrary(engine, assetsRoot);
        engine.SetService(lib);
        return lib;
    }

    /// <summary>The clip at <paramref name="path"/> (relative to the assets folder), or null.</summary>
    public AudioClip? Load(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Warning("[AudioLibrary] No clip path given.");
            return null;
        }
        var key = path.Replace('\\', '/');
        if (_cache.TryGetValue(key, out var cached)) return cached;

        AudioClip? clip = null;
        var full = Resolve(key);
        if (full == null)
            Log.Warning($"[AudioLibrary] Refusing clip path outside the assets folder: {path}");
        else
        {
            var data = SafeLoad(full);
            if (data == null) Log.Warning($"[AudioLibrary] Could not load audio clip '{path}'.");
            else clip = new AudioClip(Path.GetFileNameWithoutExtension(full), data);
        }
        _cache[key] = clip;
        return clip;
    }

    private Backend.IAudioData? SafeLoad(string full)
    {
        if (!File.Exists(full)) return null;
        try { return _engine.Backend.Audio.LoadClip(full); }
        catch (Exception e)
        {
            Log.Warning($"[AudioLibrary] {Path.GetFileName(full)}: {e.Message}");
            return null;
        }
    }

    private string? Resolve(string relative)
    {
        string full;
        try { full = Path.GetFullPath(Path.Combine(_root, relative)); }
        catch (Exception) { return null; }
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
