using System.Diagnostics;
using System.Numerics;
using Bublo.Platform.Backend;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Art;

using Engine = Bublo.Platform.Engine.Engine;

/// <summary>
/// Turns the SVG art under assets/ into sprites, once per file, and uploads decoded images.
/// Pixels handed to the graphics device are straight RGBA. Main thread, except the static decode steps.
/// </summary>
public sealed class ArtLibrary
{
    private readonly Engine _engine;
    private readonly string _root;
    private readonly Dictionary<string, Entry> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, float, Vector2), Sprite> _sprites = new();
    private readonly Stopwatch _rasterTime = new();
    private Sprite? _fallback;

    private sealed record Entry(ITexture Texture, float LogicalWidth, float LogicalHeight, bool IsFallback);

    public ArtLibrary(Engine engine, string assetsRoot)
    {
        _engine = engine;
        _root = Path.GetFullPath(assetsRoot);
        if (!string.IsNullOrEmpty(engine.Options.DataDirectory))
            Cache = new RasterCache(Path.Combine(engine.Options.DataDirectory, "cache", "art"));
    }

    /// <summary>Rasterized art kept between runs in the data folder; null renders every SVG each run.</summary>
    public RasterCache? Cache { get; set; }

    /// <summary>Creates the library and registers it as the engine's <see cref="ArtLibrary"/> service.</summary>
    public static ArtLibrary Install(Engine engine, string? assetsRoot = null)
    {
        var art = new ArtLibrary(engine, assetsRoot ?? Resources.FindAssetsRoot());
        engine.SetService(art);
        return art;
    }

    /// <summary>The engine's library, installed on first use with the engine's assets folder.</summary>
    public static ArtLibrary Of(Engine engine) =>
        engine.GetService<ArtLibrary>() ?? Install(engine, string.IsNullOrEmpty(engine.Options.AssetsDirectory) ? null : engine.Options.AssetsDirectory);

    public string AssetsRoot => _root;

    /// <summary>Rasterize even on the headless backend (which otherwise only reads each SVG's size).</summary>
    public bool ForceRasterize { get; set; }

    /// <summary>Extra resolution over one texel per SVG unit at 1080 px of screen height, for zooms and punches.</summary>
    public float QualityFactor { get; set; } = 1.25f;

    /// <summary>No texture side grows past this.</summary>
    public int MaxTextureSize { get; set; } = 2048;

    /// <summary>How many SVGs were rasterized and the time it took, for start-up measurements.</summary>
    public int RasterizedCount { get; private set; }
    public TimeSpan RasterizeTime => _rasterTime.Elapsed;

    /// <summary>The pink square drawn where art is missing or broken.</summary>
    public Sprite Fallback => _fallback ??= UploadCore(FallbackArt.Create(), FallbackArt.Size, new Vector2(0.5f, 0.5f));

    /// <summary>Smallest screen scale art is rasterized for, so a tiny window still gets readable art.</summary>
    public const float MinScreenScale = 0.5f;

    /// <summary>
    /// Texels per SVG unit for the current screen: art is rasterized near the size it is shown at, so it can be
    /// sampled without mipmaps (a 720p window no longer gets 1080p rasters drawn at half size).
    /// </summary>
    public float RasterScale => MathF.Max(MinScreenScale, _engine.Screen.Height / 1080f) * QualityFactor;

    /// <summary>
    /// The sprite of an SVG under assets/. Its world size is the viewBox size / <paramref name="pixelsPerUnit"/>
    /// whatever resolution it was rasterized at. Missing or broken files give <see cref="Fallback"/>-looking art
    /// and one warning.
    /// </summary>
    public Sprite LoadSvg(string relativePath, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit)) pixelsPerUnit = 100f;
        var pv = pivot ?? new Vector2(0.5f, 0.5f);
        var key = Normalize(relativePath);
        if (_sprites.TryGetValue((key, pixelsPerUnit, pv), out var cached)) return cached;

        if (!_textures.TryGetValue(key, out var entry))
        {
            entry = LoadEntry(key, relativePath);
            _textures[key] = entry;
        }

        Sprite sprite;
        if (entry.IsFallback)
        {
            // square, as wide as the art would have been (one unit when its size is unknown)
            float side = MathF.Max(entry.LogicalWidth, entry.LogicalHeight) / pixelsPerUnit;
            sprite = new Sprite(key, entry.Texture, new Rect(0, 0, entry.Texture.Width, entry.Texture.Height), pv, entry.Texture.Width / side);
        }
        else
        {
            float texelsPerUnit = entry.Texture.Width / entry.LogicalWidth;
            sprite = new Sprite(key, entry.Texture, new Rect(0, 0, entry.Texture.Width, entry.Texture.Height), pv, pixelsPerUnit * texelsPerUnit);
        }
        _sprites[(key, pixelsPerUnit, pv)] = sprite;
        return sprite;
    }

    private Entry LoadEntry(string key, string relativePath)
    {
        var full = PathOf(relativePath);
        if (full == null || !File.Exists(full))
        {
            Log.Warning($"[ArtLibrary] SVG not found: {relativePath}");
            return FallbackEntry(0, 0);
        }

        string text;
        try { text = File.ReadAllText(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[ArtLibrary] SVG unreadable: {relativePath} ({e.Message})");
            return FallbackEntry(0, 0);
        }

        var size = SvgSize.Read(text);
        if (size == null)
        {
            Log.Warning($"[ArtLibrary] SVG broken (no svg root or size): {relativePath}");
            return FallbackEntry(0, 0);
        }

        var (w, h) = size.Value;
        var (pw, ph) = PixelSize(w, h);
        if (_engine.Backend.IsHeadless && !ForceRasterize)
        {
            // headless: right logical size, no pixels
            var placeholder = _engine.Backend.Graphics.CreateTexture(key, pw, ph, ReadOnlySpan<byte>.Empty);
            return new Entry(placeholder, w, h, false);
        }

        var cached = Cache?.TryRead(key, text, pw, ph);
        if (cached != null) return new Entry(_engine.Backend.Graphics.CreateTexture(key, pw, ph, cached.Rgba), w, h, false);

        DecodedImage? image;
        _rasterTime.Start();
        try { image = SvgRasterizer.Rasterize(key, text, pw, ph); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"[ArtLibrary] SVG failed to render: {relativePath} ({e.GetType().Name}: {e.Message})");
            return FallbackEntry(w, h);
        }
        finally { _rasterTime.Stop(); }

        if (image == null)
        {
            Log.Warning($"[ArtLibrary] SVG failed to render: {relativePath}");
            return FallbackEntry(w, h);
        }
        RasterizedCount++;
        Cache?.Write(text, image);
        return new Entry(_engine.Backend.Graphics.CreateTexture(key, image.Width, image.Height, image.Rgba), w, h, false);
    }

    private Entry FallbackEntry(float w, float h)
    {
        var tex = Fallback.Texture;
        return w > 0 && h > 0 ? new Entry(tex, w, h, true) : new Entry(tex, 100f, 100f, true);
    }

    /// <summary>Texture size for an SVG of the given logical size at the current raster scale, capped.</summary>
    internal (int W, int H) PixelSize(float w, float h)
    {
        float scale = RasterScale;
        float longest = MathF.Max(w, h) * scale;
        if (longest > MaxTextureSize) scale *= MaxTextureSize / longest;
        return (Math.Max(1, (int)MathF.Round(w * scale)), Math.Max(1, (int)MathF.Round(h * scale)));
    }

    /// <summary>Decodes PNG/JPEG bytes; safe on any thread. Null (after a warning) when they are not an image.</summary>
    public static DecodedImage? DecodeImage(byte[] encoded, string name = "image")
    {
        var img = ImageDecoder.Decode(encoded, name);
        if (img == null) Log.Warning($"[ArtLibrary] not a readable image: {name} ({encoded.Length} bytes)");
        return img;
    }

    /// <summary>Uploads decoded pixels as a sprite. Main thread.</summary>
    public Sprite Upload(DecodedImage image, float pixelsPerUnit = 100f, Vector2? pivot = null) =>
        UploadCore(image, pixelsPerUnit, pivot ?? new Vector2(0.5f, 0.5f));

    private Sprite UploadCore(DecodedImage image, float pixelsPerUnit, Vector2 pivot)
    {
        var tex = _engine.Backend.Graphics.CreateTexture(image.Name, image.Width, image.Height, image.Rgba);
        return new Sprite(image.Name, tex, new Rect(0, 0, image.Width, image.Height), pivot, pixelsPerUnit);
    }

    /// <summary>Decode and upload in one step; null when the bytes are not an image.</summary>
    public Sprite? LoadImage(byte[] encoded, float pixelsPerUnit = 100f, Vector2? pivot = null, string name = "image")
    {
        var img = DecodeImage(encoded, name);
        return img == null ? null : Upload(img, pixelsPerUnit, pivot);
    }

    /// <summary>An image file (absolute, or relative to assets/); null when missing or unreadable.</summary>
    public Sprite? LoadImageFile(string path, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        var full = Path.IsPathRooted(path) ? path : PathOf(path);
        byte[] bytes;
        try
        {
            if (full == null || !File.Exists(full)) { Log.Warning($"[ArtLibrary] image not found: {path}"); return null; }
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[ArtLibrary] image unreadable: {path} ({e.Message})");
            return null;
        }
        return LoadImage(bytes, pixelsPerUnit, pivot, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>A sprite from straight RGBA pixels made in code (gradients, particles).</summary>
    public Sprite CreateSpriteFromRgba(string name, int width, int height, ReadOnlySpan<byte> rgba, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
        {
            Log.Warning($"[ArtLibrary] bad pixel buffer for {name} ({width}x{height}, {rgba.Length} bytes)");
            return Fallback;
        }
        var tex = _engine.Backend.Graphics.CreateTexture(name, width, height, rgba);
        return new Sprite(name, tex, new Rect(0, 0, width, height), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit);
    }

    /// <summary>Frees every texture the library made; sprites handed out before become invalid.</summary>
    public void Clear()
    {
        var g = _engine.Backend.Graphics;
        foreach (var e in _textures.Values) if (!e.IsFallback) g.DestroyTexture(e.Texture);
        _textures.Clear();
        _sprites.Clear();
        if (_fallback != null) { g.DestroyTexture(_fallback.Texture); _fallback = null; }
    }

    private string? PathOf(string relative)
    {
        try
        {
            var full = Path.GetFullPath(Path.Combine(_root, relative));
            return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
        }
        catch (ArgumentException) { return null; }
    }

    private static string Normalize(string relative) => relative.Replace('\\', '/').TrimStart('/');
}
