using System.Numerics;
using System.Text.RegularExpressions;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Art;

/// <summary>
/// Flat white silhouettes of SVG art (every paint turned white, shapes and transparency kept):
/// tinted at draw time they make outlines, shadows and glows that match the art exactly.
/// </summary>
public static partial class SvgSilhouette
{
    // per library, so a finished engine's library (and its textures) is not kept alive
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ArtLibrary, Dictionary<(string, float), Sprite>> Cache = new();

    [GeneratedRegex("""(fill|stroke|stop-color|flood-color)\s*=\s*"(?!none)[^"]*"|(fill|stroke|stop-color|flood-color)\s*:\s*(?!none)[^;"]+""")]
    private static partial Regex PaintRegex();

    /// <summary>The SVG text with every paint made white.</summary>
    public static string Whiten(string svg) => PaintRegex().Replace(svg, static m =>
        m.Groups[1].Success ? $"{m.Groups[1].Value}=\"#FFFFFF\"" : $"{m.Groups[2].Value}:#FFFFFF");

    public static Sprite LoadSvgSilhouette(this ArtLibrary art, string relativePath, float pixelsPerUnit = 100f)
    {
        var sprites = Cache.GetOrCreateValue(art);
        var key = (relativePath, pixelsPerUnit);
        if (sprites.TryGetValue(key, out var cached)) return cached;
        var sprite = Make(art, relativePath, pixelsPerUnit);
        sprites[key] = sprite;
        return sprite;
    }

    private static Sprite Make(ArtLibrary art, string relativePath, float pixelsPerUnit)
    {
        var engine = Bublo.Platform.Engine.Engine.Current!;
        var full = Path.GetFullPath(Path.Combine(art.AssetsRoot, relativePath));
        if (!full.StartsWith(Path.GetFullPath(art.AssetsRoot), StringComparison.Ordinal) || !File.Exists(full))
            return art.LoadSvg(relativePath, pixelsPerUnit);
        string text;
        try { text = File.ReadAllText(full); }
        catch (IOException) { return art.LoadSvg(relativePath, pixelsPerUnit); }
        var size = SvgSize.Read(text);
        if (size == null) return art.LoadSvg(relativePath, pixelsPerUnit);
        var (w, h) = size.Value;
        var (pw, ph) = art.PixelSize(w, h);
        var name = relativePath + "#silhouette";
        if (engine.Backend.IsHeadless && !art.ForceRasterize)
        {
            var tex = engine.Graphics.CreateTexture(name, pw, ph, ReadOnlySpan<byte>.Empty);
            art.ThumbnailFor(tex, name, Whiten(text), pw, ph);
            return new Sprite(name, tex, new Rect(0, 0, pw, ph), new Vector2(0.5f, 0.5f), pixelsPerUnit * pw / w);
        }
        var white = Whiten(text);
        // the rasterized-art cache serves silhouettes too: a warm start rasterizes none of them
        var image = art.Cache?.TryRead(name, white, pw, ph);
        if (image == null)
        {
            try { image = SvgRasterizer.Rasterize(name, white, pw, ph); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warning($"[ArtLibrary] silhouette of {relativePath} failed: {e.Message}");
            }
            if (image == null) return art.LoadSvg(relativePath, pixelsPerUnit);
            art.Cache?.Write(white, image);
        }
        var sprite = art.Upload(image, pixelsPerUnit * image.Width / w);
        art.Track(name, white, w, h, sprite);
        return sprite;
    }
}
