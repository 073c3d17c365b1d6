using System.Numerics;
using Bublo.Platform.Art;
using SkiaSharp;

namespace Bublo.Tests.Art;

public sealed class ArtLibraryTests : IDisposable
{
    private const string RedDisc = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 50">
          <ellipse cx="50" cy="25" rx="40" ry="20" fill="#ff0000"/>
        </svg>
        """;

    private readonly string _root = Directory.CreateTempSubdirectory("bublo-art-").FullName;
    private readonly TestWorld _world = new();
    private readonly ArtLibrary _art;

    public ArtLibraryTests()
    {
        _art = ArtLibrary.Install(_world.Engine, _root);
    }

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private void Write(string relative, string text)
    {
        var p = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    [Theory]
    [InlineData("""<svg viewBox="0 0 120 80"/>""", 120f, 80f)]
    [InlineData("""<svg viewBox="10,10,64,32" width="640" height="320"/>""", 64f, 32f)]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="48px" height="24"/>""", 48f, 24f)]
    [InlineData("""<?xml version="1.0"?><!-- art --><svg width="7.5" height="3"><rect/></svg>""", 7.5f, 3f)]
    public void Reads_the_viewbox_or_the_absolute_size(string svg, float w, float h)
    {
        Assert.Equal((w, h), SvgSize.Read(svg));
    }

    [Theory]
    [InlineData("""<svg width="100%" height="100%"/>""")]
    [InlineData("""<svg viewBox="0 0 -5 10"/>""")]
    [InlineData("""<svg viewBox="0 0 ten 10"/>""")]
    [InlineData("""<html><svg viewBox="0 0 10 10"/></html>""")]
    [InlineData("""<svg viewBox="0 0 10 10" """)]
    [InlineData("not xml at all")]
    [InlineData("")]
    public void States_no_size_for_broken_or_sizeless_documents(string svg)
    {
        Assert.Null(SvgSize.Read(svg));
    }

    [Fact]
    public void Rasterizes_to_straight_rgba_with_the_art_in_the_middle()
    {
        var img = SvgRasterizer.Rasterize("disc", RedDisc, 100, 50)!;
        Assert.Equal((100, 50), (img.Width, img.Height));
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), img.PixelAt(50, 25));
        Assert.Equal(0, img.PixelAt(1, 1).A);

        // an anti-aliased edge keeps its full colour: straight alpha, not darkened by premultiplying
        bool sawEdge = false;
        for (int x = 0; x < 20; x++)
        {
            var p = img.PixelAt(x, 25);
            if (p.A is > 20 and < 235) { sawEdge = true; Assert.True(p.R > 245, $"edge pixel red {p.R} at alpha {p.A}"); }
        }
        Assert.True(sawEdge);
    }

    [Fact]
    public void World_size_is_the_viewbox_over_pixels_per_unit_whatever_the_raster_scale()
    {
        Write("a/disc.svg", RedDisc);
        _art.ForceRasterize = true;
        foreach (var quality in new[] { 1f, 2f, 3.3f })
        {
            _art.Clear();
            _art.QualityFactor = quality;
            var s = _art.LoadSvg("a/disc.svg", pixelsPerUnit: 50f);
            // a 720-pixel-high window gets two thirds of the 1080p raster
            Assert.Equal(MathF.Round(100 * quality * 720f / 1080f), s.Texture.Width);
            Assert.Equal(2f, s.WorldSize.X, 3);
            Assert.InRange(s.WorldSize.Y, 0.98f, 1.02f); // within the rounding of a 33-texel height
        }
        Assert.Equal(3, _art.RasterizedCount);
        Assert.Empty(_world.Log.Messages);
    }

    [Fact]
    public void Caches_per_file_and_shares_the_texture_between_pivots()
    {
        Write("disc.svg", RedDisc);
        _art.ForceRasterize = true;
        var a = _art.LoadSvg("disc.svg");
        Assert.Same(a, _art.LoadSvg("disc.svg"));
        var b = _art.LoadSvg("disc.svg", pivot: new Vector2(0.5f, 0f));
        Assert.NotSame(a, b);
        Assert.Same(a.Texture, b.Texture);
        Assert.Equal(new Vector2(0.5f, 0f), b.Pivot);
        Assert.Equal(1, _art.RasterizedCount);
    }

    [Fact]
    public void Huge_art_is_capped_in_texels_not_in_world_size()
    {
        Write("wide.svg", """<svg viewBox="0 0 10000 100"><rect width="10000" height="100" fill="#0f0"/></svg>""");
        _art.ForceRasterize = true;
        var s = _art.LoadSvg("wide.svg");
        Assert.Equal(2048, s.Texture.Width);
        Assert.Equal(100f, s.WorldSize.X, 2);
        Assert.Equal(1f, s.WorldSize.Y, 1);
    }

    [Fact]
    public void Headless_reads_only_the_size()
    {
        Write("disc.svg", RedDisc);
        var s = _art.LoadSvg("disc.svg");
        Assert.Equal(0, _art.RasterizedCount);
        Assert.Equal(1f, s.WorldSize.X, 3);
        Assert.InRange(s.WorldSize.Y, 0.49f, 0.51f); // the placeholder's height is rounded to whole texels
    }

    [Theory]
    [InlineData("missing.svg", null)]
    [InlineData("../outside.svg", null)]
    [InlineData("broken.svg", "<svg><path d=")]
    [InlineData("sizeless.svg", "<svg><rect width='5' height='5'/></svg>")]
    [InlineData("notsvg.svg", "\u0000\u0001garbage")]
    public void Bad_art_gives_the_fallback_and_one_warning(string path, string? content)
    {
        if (content != null) Write(path, content);
        _art.ForceRasterize = true;
        var first = _art.LoadSvg(path);
        var again = _art.LoadSvg(path);
        Assert.Same(_art.Fallback.Texture, first.Texture);
        Assert.Same(first, again);
        Assert.Equal(1f, first.WorldSize.X, 3);
        Assert.Single(_world.Log.Messages, m => m.Contains("[ArtLibrary]") && m.Contains(path));
    }

    [Fact]
    public void Decodes_png_bytes_and_refuses_garbage()
    {
        using var bmp = new SKBitmap(new SKImageInfo(3, 2, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bmp.Erase(new SKColor(10, 200, 30, 255));
        bmp.SetPixel(2, 1, new SKColor(255, 255, 255, 128));
        using var png = bmp.Encode(SKEncodedImageFormat.Png, 100);

        var img = ArtLibrary.DecodeImage(png.ToArray(), "tiny")!;
        Assert.Equal((3, 2), (img.Width, img.Height));
        Assert.Equal(((byte)10, (byte)200, (byte)30, (byte)255), img.PixelAt(0, 0));
        Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)128), img.PixelAt(2, 1));
        var sprite = _art.Upload(img, pixelsPerUnit: 1f);
        Assert.Equal(new Vector2(3, 2), sprite.WorldSize);

        Assert.Null(ArtLibrary.DecodeImage([1, 2, 3, 4, 5], "junk"));
        Assert.Null(_art.LoadImage([]));
        Assert.Null(_art.LoadImageFile("nope.png"));
        Assert.Equal(3, _world.Log.Messages.Count(m => m.Contains("[ArtLibrary]")));
    }
}
