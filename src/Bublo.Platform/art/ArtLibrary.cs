using System.Collections.Concurrent;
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
#pragma warning disable RS0030 // how long rasterizing took is a cost measured in real time, never game state
    private readonly Stopwatch _rasterTime = new();
#pragma warning restore RS0030
    private Sprite? _fallback;

    private sealed record Entry(ITexture FixedTexture, float LogicalWidth, float LogicalHeight, bool IsFallback, Raster? Raster = null)
    {
        public ITexture Texture => Raster?.Texture ?? FixedTexture;
    }

    /// <summary>One rasterized SVG and the sprites drawn from it, so it can be rendered again at another size.</summary>
    private sealed class Raster(string name, string svg, float width, float height, ITexture texture, bool covers = false)
    {
        public readonly string Name = name, Svg = svg;
        public readonly float Width = width, Height = height;
        /// <summary>Shown covering the whole window: rendered at the size it is shown at.</summary>
        public readonly bool Covers = covers;
        public ITexture Texture = texture;
        public readonly List<Sprite> Sprites = new();
    }

    private readonly List<Raster> _rasters = new();
    private readonly ConcurrentQueue<(Raster Raster, int Generation, DecodedImage Image)> _rerendered = new();
    private int _generation;
    private int _pendingJobs;

    public ArtLibrary(Engine engine, string assetsRoot)
    {
        _engine = engine;
        _root = Path.GetFullPath(assetsRoot);
        if (!string.IsNullOrEmpty(engine.Options.DataDirectory))
            Cache = new RasterCache(Path.Combine(engine.Options.DataDirectory, "cache", "art"));
        // a settled resize renders the art again for the new size; the results are swapped in after the frames that follow
        engine.ScreenWatch.Settled += (_, _) => RerasterizeForScreen();
        engine.AddSystem(FramePhase.PostFrame, new Swapper(this));
        engine.AddSystem(FramePhase.PreRender, new Finisher(this));
        RenderInParallel = !engine.Backend.IsHeadless;
    }

    private sealed class Finisher(ArtLibrary art) : IFrameSystem
    {
        public void Tick(Engine engine) => art.FinishRenders();
    }

    /// <summary>
    /// Art not in the cache is rendered on worker threads, side by side, and every picture is in place before the
    /// frame that first shows it is drawn. On by default with a window; off, art is rendered as it is asked for.
    /// </summary>
    public bool RenderInParallel { get; set; }

    /// <summary>A first render under way; its sprites show a transparent texture of the right size until it is done.</summary>
    private sealed class PendingRender(Raster raster, string path, int width, int height)
    {
        public readonly Raster Raster = raster;
        public readonly string Path = path;
        public readonly int Width = width, Height = height;
        public DecodedImage? Image;
        public string? Error;
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private readonly List<PendingRender> _firstRenders = new();

    private sealed class Swapper(ArtLibrary art) : IFrameSystem
    {
        public void Tick(Engine engine) => art.SwapReady();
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
#pragma warning disable RS0030 // the raster cost, above
    public TimeSpan RasterizeTime => _rasterTime.Elapsed;
#pragma warning restore RS0030

    /// <summary>The pink square drawn where art is missing or broken.</summary>
    public Sprite Fallback => _fallback ??= UploadCore(FallbackArt.Create(), FallbackArt.Size, new Vector2(0.5f, 0.5f));

    /// <summary>Smallest screen scale art is rasterized for, so a tiny window still gets readable art.</summary>
    public const float MinScreenScale = 0.5f;

    /// <summary>
    /// Texels per SVG unit for the current screen: art is rasterized near the size it is shown at, so it can be
    /// sampled without mipmaps (a 720p window no longer gets 1080p rasters drawn at half size). A display that
    /// draws more pixels than the window's size in screen units (high DPI) gets as many more texels.
    /// </summary>
    public float RasterScale => MathF.Max(MinScreenScale, _engine.Screen.Height / 1080f) * MathF.Max(1f, _engine.Screen.ContentScale) * QualityFactor;

    /// <summary>
    /// The sprite of an SVG under assets/. Its world size is the viewBox size / <paramref name="pixelsPerUnit"/>
    /// whatever resolution it was rasterized at. Missing or broken files give <see cref="Fallback"/>-looking art
    /// and one warning.
    /// </summary>
    public Sprite LoadSvg(string relativePath, float pixelsPerUnit = 100f, Vector2? pivot = null) =>
        LoadSvg(relativePath, pixelsPerUnit, pivot, covers: false);

    /// <summary>Extra size a backdrop is shown at over just covering the window, so no edge ever shows.</summary>
    public const float BackdropOverscan = 1.02f;

    /// <summary>
    /// The sprite of a backdrop that is scaled to cover the whole window (by <see cref="BackdropOverscan"/> more):
    /// rendered at the pixel size it is shown at, about one texel a pixel, instead of the art's general raster
    /// scale. It is most of the pixels of every frame, and a larger raster only costs memory and sampling.
    /// </summary>
    public Sprite LoadBackdrop(string relativePath, float pixelsPerUnit = 100f) =>
        LoadSvg(relativePath, pixelsPerUnit, null, covers: true);

    private Sprite LoadSvg(string relativePath, float pixelsPerUnit, Vector2? pivot, bool covers)
    {
        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit)) pixelsPerUnit = 100f;
        var pv = pivot ?? new Vector2(0.5f, 0.5f);
        var key = Normalize(relativePath);
        if (_sprites.TryGetValue((key, pixelsPerUnit, pv), out var cached)) return cached;

        if (!_textures.TryGetValue(key, out var entry))
        {
            entry = LoadEntry(key, relativePath, covers);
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
        entry.Raster?.Sprites.Add(sprite);
        return sprite;
    }

    private Entry LoadEntry(string key, string relativePath, bool covers)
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
        var (pw, ph) = covers ? CoverPixelSize(w, h) : PixelSize(w, h);
        if (_engine.Backend.IsHeadless && !ForceRasterize)
        {
            // headless: right logical size, no pixels
            var placeholder = _engine.Graphics.CreateTexture(key, pw, ph, ReadOnlySpan<byte>.Empty);
            ThumbnailFor(placeholder, key, text, pw, ph);
            return new Entry(placeholder, w, h, false);
        }

        var cached = Cache?.TryRead(key, text, pw, ph);
        if (cached != null) return Tracked(key, text, w, h, _engine.Graphics.CreateTexture(key, pw, ph, cached.Rgba), covers);

        if (RenderInParallel)
        {
            var entry = Tracked(key, text, w, h, _engine.Graphics.CreateTexture(key, pw, ph, ReadOnlySpan<byte>.Empty), covers);
            var job = new PendingRender(entry.Raster!, relativePath, pw, ph);
            _firstRenders.Add(job);
            var cache = Cache;
            RunInBackground(() =>
            {
                try
                {
                    job.Image = SvgRasterizer.Rasterize(key, text, pw, ph);
                    if (job.Image != null) cache?.Write(text, job.Image);
                }
                catch (Exception e) when (e is not OutOfMemoryException) { job.Error = $"{e.GetType().Name}: {e.Message}"; }
                finally { job.Done.SetResult(); }
            });
            return entry;
        }

        DecodedImage? image;
#pragma warning disable RS0030 // the raster cost, above
        _rasterTime.Start();
#pragma warning restore RS0030
        try { image = SvgRasterizer.Rasterize(key, text, pw, ph); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"[ArtLibrary] SVG failed to render: {relativePath} ({e.GetType().Name}: {e.Message})");
            return FallbackEntry(w, h);
        }
#pragma warning disable RS0030 // the raster cost, above
        finally { _rasterTime.Stop(); }
#pragma warning restore RS0030

        if (image == null)
        {
            Log.Warning($"[ArtLibrary] SVG failed to render: {relativePath}");
            return FallbackEntry(w, h);
        }
        RasterizedCount++;
        Cache?.Write(text, image);
        return Tracked(key, text, w, h, _engine.Graphics.CreateTexture(key, image.Width, image.Height, image.Rgba), covers);
    }

    /// <summary>
    /// A headless run that keeps a draw list still needs the art's colours: it gets a small raster of the
    /// picture, which costs little and leaves the texture's size (and so every layout) as it was.
    /// </summary>
    internal void ThumbnailFor(ITexture placeholder, string name, string svg, int pw, int ph)
    {
        if (_engine.DrawList is not { } list) return;
        float k = MathF.Min(1f, FrameDrawList.ThumbnailSize / (float)Math.Max(pw, ph));
        int tw = Math.Max(1, (int)MathF.Round(pw * k)), th = Math.Max(1, (int)MathF.Round(ph * k));
        DecodedImage? small;
        try { small = SvgRasterizer.Rasterize(name, svg, tw, th); }
        catch (Exception e) when (e is not OutOfMemoryException) { small = null; }
        if (small != null) list.SetPixels(placeholder, small.Width, small.Height, small.Rgba);
    }

    private Entry Tracked(string key, string svg, float w, float h, ITexture texture, bool covers)
    {
        var raster = new Raster(key, svg, w, h, texture, covers);
        _rasters.Add(raster);
        return new Entry(texture, w, h, false, raster);
    }

    /// <summary>Keeps a sprite made from SVG text (a silhouette) sharp across window sizes like the library's own art.</summary>
    internal void Track(string name, string svg, float w, float h, Sprite sprite)
    {
        var raster = new Raster(name, svg, w, h, sprite.Texture);
        raster.Sprites.Add(sprite);
        _rasters.Add(raster);
    }

    // ---- rendering again for a new window size ----

    /// <summary>Runs the renders of a new size; off the main thread by default, tests run them in place.</summary>
    public Action<Action> RunInBackground { get; set; } = static work => Task.Run(work);

    /// <summary>Renders waiting or done but not yet swapped in.</summary>
    public bool RerasterPending => Volatile.Read(ref _pendingJobs) > 0 || !_rerendered.IsEmpty;

    /// <summary>How many textures were swapped for sharper or lighter ones since start.</summary>
    public int SwappedCount { get; private set; }

    /// <summary>Most swaps made in one frame, so a resize never stalls a frame with uploads.</summary>
    public int SwapsPerFrame { get; set; } = 8;

    /// <summary>
    /// Renders every loaded SVG again at the raster scale of the window as it is now, off the main thread; the new
    /// textures replace the old ones in place as they come (<see cref="SwapReady"/>). Sizes within a tenth of the
    /// current one are left alone.
    /// </summary>
    public void RerasterizeForScreen()
    {
        int gen = Interlocked.Increment(ref _generation);
        var jobs = new List<(Raster Raster, int W, int H)>();
        foreach (var r in _rasters)
        {
            var (pw, ph) = r.Covers ? CoverPixelSize(r.Width, r.Height) : PixelSize(r.Width, r.Height);
            float ratio = pw / (float)Math.Max(1, r.Texture.Width);
            if (ratio > 0.9f && ratio < 1.1f) continue;
            jobs.Add((r, pw, ph));
        }
        if (jobs.Count == 0) return;
        Log.Info($"[ArtLibrary] rendering {jobs.Count} pictures again for {_engine.Screen.Width}x{_engine.Screen.Height}");
        var cache = Cache;
        Interlocked.Increment(ref _pendingJobs);
        RunInBackground(() =>
        {
            try
            {
                foreach (var (raster, pw, ph) in jobs)
                {
                    // a later resize has started its own renders
                    if (Volatile.Read(ref _generation) != gen) return;
                    var image = cache?.TryRead(raster.Name, raster.Svg, pw, ph);
                    if (image == null)
                    {
                        try { image = SvgRasterizer.Rasterize(raster.Name, raster.Svg, pw, ph); }
                        catch (Exception e) when (e is not OutOfMemoryException)
                        {
                            Log.Warning($"[ArtLibrary] {raster.Name} failed to render at {pw}x{ph}: {e.Message}; keeping its old size");
                        }
                        if (image != null) cache?.Write(raster.Svg, image);
                    }
                    if (image != null) _rerendered.Enqueue((raster, gen, image));
                }
            }
            finally { Interlocked.Decrement(ref _pendingJobs); }
        });
    }

    /// <summary>Waits for the first renders started since the last frame and puts them in place (main thread).</summary>
    public void FinishRenders()
    {
        if (_firstRenders.Count == 0) return;
        var g = _engine.Graphics;
#pragma warning disable RS0030 // the raster cost, above: what the frame waits for the renders
        _rasterTime.Start();
        foreach (var job in _firstRenders) job.Done.Task.Wait();
        _rasterTime.Stop();
#pragma warning restore RS0030
        foreach (var job in _firstRenders)
        {
            if (job.Image == null)
            {
                Log.Warning($"[ArtLibrary] SVG failed to render: {job.Path}{(job.Error != null ? $" ({job.Error})" : "")}; left blank");
                continue;
            }
            RasterizedCount++;
            // a resize may already have asked for another size; that render swaps in later as usual
            var old = job.Raster.Texture;
            var tex = g.CreateTexture(job.Raster.Name, job.Image.Width, job.Image.Height, job.Image.Rgba);
            job.Raster.Texture = tex;
            foreach (var sprite in job.Raster.Sprites) sprite.Retexture(tex);
            g.DestroyTexture(old);
        }
        _firstRenders.Clear();
    }

    /// <summary>Swaps in the textures rendered since the last call (main thread, a few per frame).</summary>
    public void SwapReady()
    {
        var g = _engine.Graphics;
        for (int n = 0; n < SwapsPerFrame && _rerendered.TryDequeue(out var done); n++)
        {
            if (done.Generation != Volatile.Read(ref _generation)) continue;
            var old = done.Raster.Texture;
            var tex = g.CreateTexture(done.Raster.Name, done.Image.Width, done.Image.Height, done.Image.Rgba);
            done.Raster.Texture = tex;
            foreach (var sprite in done.Raster.Sprites) sprite.Retexture(tex);
            g.DestroyTexture(old);
            SwappedCount++;
        }
    }

    private Entry FallbackEntry(float w, float h)
    {
        var tex = Fallback.Texture;
        return w > 0 && h > 0 ? new Entry(tex, w, h, true) : new Entry(tex, 100f, 100f, true);
    }

    /// <summary>Texture size for an SVG of the given logical size at the current raster scale, capped.</summary>
    internal (int W, int H) PixelSize(float w, float h) => Capped(w, h, RasterScale);

    /// <summary>Texture size for art of the given logical size shown covering the window as it is now, capped.</summary>
    internal (int W, int H) CoverPixelSize(float w, float h)
    {
        var screen = _engine.Screen;
        if (!(w > 0) || !(h > 0) || screen.Width <= 0 || screen.Height <= 0) return PixelSize(w, h);
        float scale = MathF.Max(screen.Width / w, screen.Height / h) * BackdropOverscan * MathF.Max(1f, screen.ContentScale);
        return Capped(w, h, scale);
    }

    private (int W, int H) Capped(float w, float h, float scale)
    {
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
        var tex = _engine.Graphics.CreateTexture(image.Name, image.Width, image.Height, image.Rgba);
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
        var tex = _engine.Graphics.CreateTexture(name, width, height, rgba);
        return new Sprite(name, tex, new Rect(0, 0, width, height), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit);
    }

    /// <summary>Frees every texture the library made; sprites handed out before become invalid.</summary>
    public void Clear()
    {
        var g = _engine.Graphics;
        Interlocked.Increment(ref _generation);
        foreach (var e in _textures.Values) if (!e.IsFallback) g.DestroyTexture(e.Texture);
        _textures.Clear();
        _rasters.Clear();
        _rerendered.Clear();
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
