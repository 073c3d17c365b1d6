using Bublo.Platform.Art;

namespace Bublo.Tests.Quality;

public sealed class RasterCacheTests : IDisposable
{
    private const string Disc = """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 40 20"><ellipse cx="20" cy="10" rx="18" ry="9" fill="#3080ff"/></svg>""";

    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-raster-cache-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_second_library_reads_the_art_back_instead_of_rendering_it()
    {
        File.WriteAllText(Path.Combine(_dir, "disc.svg"), Disc);
        int Load(out RasterCache cache)
        {
            using var w = new TestWorld();
            var art = new ArtLibrary(w.Engine, _dir) { ForceRasterize = true, Cache = new RasterCache(Path.Combine(_dir, "cache")) };
            art.LoadSvg("disc.svg");
            cache = art.Cache!;
            return art.RasterizedCount;
        }
        Assert.Equal(1, Load(out var first));
        Assert.Equal(0, first.Hits);
        Assert.Equal(0, Load(out var second));
        Assert.Equal(1, second.Hits);
    }

    public static TheoryData<string, Action<string>> Damage => new()
    {
        { "truncated", p => { var b = File.ReadAllBytes(p); File.WriteAllBytes(p, b[..^7]); } },
        { "empty", p => File.WriteAllBytes(p, Array.Empty<byte>()) },
        { "one pixel changed", p => { var b = File.ReadAllBytes(p); b[^5] ^= 0x40; File.WriteAllBytes(p, b); } },
        { "header damaged", p => { var b = File.ReadAllBytes(p); b[2] = (byte)'x'; File.WriteAllBytes(p, b); } },
        { "other size in the header", p => { var b = File.ReadAllBytes(p); b[12]++; File.WriteAllBytes(p, b); } },
        { "garbage", p => File.WriteAllBytes(p, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_cache_file_is_ignored_deleted_and_rebuilt(string what, Action<string> damage)
    {
        var cache = new RasterCache(_dir);
        var image = SvgRasterizer.Rasterize("disc", Disc, 40, 20)!;
        cache.Write(Disc, image);
        string path = cache.PathFor(Disc, 40, 20);
        damage(path);

        Assert.True(cache.TryRead("disc", Disc, 40, 20) == null, what);
        Assert.Equal(1, cache.Rejected);
        Assert.False(File.Exists(path));

        cache.Write(Disc, image);
        var back = cache.TryRead("disc", Disc, 40, 20);
        Assert.NotNull(back);
        Assert.Equal(image.Rgba, back.Rgba);
    }

    [Fact]
    public void Other_text_or_another_size_never_reads_a_file_made_for_something_else()
    {
        var cache = new RasterCache(_dir);
        cache.Write(Disc, SvgRasterizer.Rasterize("disc", Disc, 40, 20)!);
        Assert.Null(cache.TryRead("disc", Disc.Replace("3080ff", "3080fe"), 40, 20));
        Assert.Null(cache.TryRead("disc", Disc, 80, 40));
        Assert.NotNull(cache.TryRead("disc", Disc, 40, 20));
    }
}
