/*
 * Checks how a picture file becomes a kept photo and how that photo is cut into puzzle pieces.
 * Refusal cases go through PictureImport.Read from a real file on disk, while accepted pictures go
 * straight to PictureImport.Decode as bytes built by TestPictures. The cutting test sums outline
 * areas with Shoelace and compares them with the photo's area, so gaps and overlaps show up as a
 * difference.
 */
using System.Numerics;
using System.Text;
using Bublo.Game.Content;
using Bublo.Platform.Art;
using SkiaSharp;

namespace Bublo.Tests.Family;

public sealed class PictureImportTests
{
    /// <summary>
    /// Rows hold a factory, so the bytes are built when the case runs. The last column is a
    /// fragment that the refusal reason must contain. The bomb claims 20000 x 20000, or 400 million
    /// pixels, in a tiny file.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, PictureLimits, string> Refused => new()
    {
        { "bomb", () => TestPictures.PngClaiming(20000, 20000), new PictureLimits(), "too many" },
        { "over the file size", () => TestPictures.Encode(64, 48, SKEncodedImageFormat.Png), new PictureLimits { MaxBytes = 100 }, "too large" },
        { "truncated png", () => Cut(TestPictures.Encode(320, 240, SKEncodedImageFormat.Png)), new PictureLimits(), "cut short" },
        { "truncated jpeg", () => Cut(TestPictures.Encode(320, 240, SKEncodedImageFormat.Jpeg)), new PictureLimits(), "cut short" },
        { "text", () => Encoding.UTF8.GetBytes("not a picture at all"), new PictureLimits(), "not a PNG or JPEG" },
        { "webp", () => TestPictures.Encode(64, 48, SKEncodedImageFormat.Webp), new PictureLimits(), "only PNG and JPEG" },
        { "empty", () => Array.Empty<byte>(), new PictureLimits(), "empty" },
    };

    /// <summary>
    /// Keeps the first 60 percent, so 1000 bytes become 600 and the header survives. Multiplying
    /// before dividing matters, because 6 / 10 alone is 0 in integers.
    /// </summary>
    private static byte[] Cut(byte[] file) => file[..(file.Length * 6 / 10)];

    [Theory]
    [MemberData(nameof(Refused))]
    public void Files_that_are_not_a_whole_picture_within_the_limits_are_refused_with_why(string what, Func<byte[]> make, PictureLimits limits, string why)
    {
        // The name ends in .png even for the text, JPEG and WebP rows, so the expected reason has
        // to come from the content.
        var file = Path.Combine(Directory.CreateTempSubdirectory("bublo-import-").FullName, what + ".png");
        try
        {
            File.WriteAllBytes(file, make());
            Assert.Null(PictureImport.Read(file, out var reason, limits));
            Assert.Contains(why, reason);
        }
        finally { Directory.Delete(Path.GetDirectoryName(file)!, recursive: true); }
    }

    [Fact]
    public void A_kept_picture_is_redrawn_without_its_metadata_downscaled_and_opaque()
    {
        // The text chunk is stored uncompressed, so a plain search of the output bytes would find
        // the keyword. Limiting the longer side to 400 halves 800 x 600 to 400 x 300.
        var png = TestPictures.PngWithText(800, 600, "GPSLatitude", "48.8583 N");
        var kept = PictureImport.Decode(png, out var why, new PictureLimits { KeptSide = 400 });
        Assert.True(kept != null, why);
        Assert.DoesNotContain("GPSLatitude", Encoding.Latin1.GetString(kept!.Png));
        Assert.Equal((400, 300), (kept.Image.Width, kept.Image.Height));

        var clear = PictureImport.Decode(TestPictures.Encode(300, 200, SKEncodedImageFormat.Png, transparent: true), out _)!;
        Assert.Equal(255, clear.Image.PixelAt(5, 5).A);   // a transparent photo sits on white
        Assert.Equal(255, clear.Image.PixelAt(5, 5).R);

        // a panorama keeps its middle, two wide to one high
        var wide = PictureImport.Decode(TestPictures.Encode(1000, 200, SKEncodedImageFormat.Jpeg), out _)!;
        // The source is 5:1. The ratio is compared after rounding to one decimal, which tolerates
        // a small rounding of the kept size.
        Assert.Equal(2f, wide.Image.Width / (float)wide.Image.Height, 1);
    }

    [Theory]
    [InlineData(4f / 3f, 3)]
    [InlineData(4f / 3f, 4)]
    [InlineData(4f / 3f, 5)]
    [InlineData(3f / 4f, 5)]
    [InlineData(2f, 3)]
    [InlineData(0.5f, 4)]
    [InlineData(1f, 5)]
    public void A_photo_is_cut_into_big_round_pieces_that_cover_it_once(float aspect, int count)
    {
        var pieces = PhotoCutter.Cut(aspect, count, seed: 7);
        Assert.Equal(count, pieces.Count);
        var (rx, ry, rw, rh) = PhotoCutter.PhotoRect(aspect);
        // no photo piece is smaller than the smallest drawn piece of the themes
        using var world = new TestWorld();
        float smallest = GameSceneBuilder.Catalog(world.Engine).Themes.SelectMany(t => t.Pictures).SelectMany(p => p.Pieces).Min(p => Math.Min(p.Bbox[2], p.Bbox[3]));
        float area = 0;
        foreach (var p in pieces)
        {
            var (x, y, w, h) = p.Bounds;
            Assert.True(Math.Min(w, h) >= smallest, $"a piece of {w:0}x{h:0} is smaller than the themes' smallest side {smallest:0}");
            // One unit of slack on each side absorbs rounding in the outlines.
            Assert.True(x >= rx - 1 && y >= ry - 1 && x + w <= rx + rw + 1 && y + h <= ry + rh + 1, "a piece leaves the photo");
            area += Math.Abs(Shoelace(p.Outline));
        }
        // A rounded corner loses the square minus its quarter circle, and four of them lose (4 -
        // pi) * r * r. A radius of 10 would lose about 85.8.
        float corners = (4 - MathF.PI) * PhotoCutter.CornerRadius * PhotoCutter.CornerRadius;
        // A gap lowers the summed area and an overlap raises it. The tolerance is half a percent
        // of the full rectangle.
        Assert.Equal(rw * rh - corners, area, rw * rh * 0.005f);
    }

    /// <summary>
    /// The modulo closes the outline from the last point to the first. The sign follows the winding
    /// direction, so the caller takes the absolute value. A unit square sums to 2 and returns 1.
    /// </summary>
    private static float Shoelace(IReadOnlyList<Vector2> pts)
    {
        float s = 0;
        for (int i = 0; i < pts.Count; i++) { var a = pts[i]; var b = pts[(i + 1) % pts.Count]; s += a.X * b.Y - b.X * a.Y; }
        return s / 2f;
    }
}
