using System.Numerics;
using SkiaSharp;

namespace Bublo.Platform.Art;

/// <summary>Cuts a shape out of a picture with smooth, anti-aliased edges. Thread-safe.</summary>
public static class ShapeCut
{
    /// <summary>
    /// The part of <paramref name="picture"/> inside <paramref name="outline"/> (picture pixels, y down), on a
    /// transparent image the size of the outline's bounds plus <paramref name="pad"/>; <paramref name="edge"/>
    /// pixels along the cut are lightened, as a sticker's rim. <paramref name="origin"/> is where the image's
    /// top-left corner lies in the picture.
    /// </summary>
    public static DecodedImage Cut(DecodedImage picture, IReadOnlyList<Vector2> outline, float edge, int pad, out Vector2 origin)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in outline)
        {
            minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y);
        }
        int x0 = (int)MathF.Floor(minX) - pad, y0 = (int)MathF.Floor(minY) - pad;
        int w = Math.Max(1, (int)MathF.Ceiling(maxX) + pad - x0), h = Math.Max(1, (int)MathF.Ceiling(maxY) + pad - y0);
        origin = new Vector2(x0, y0);

        using var builder = new SKPathBuilder();
        builder.MoveTo(outline[0].X - x0, outline[0].Y - y0);
        for (int i = 1; i < outline.Count; i++) builder.LineTo(outline[i].X - x0, outline[i].Y - y0);
        builder.Close();
        using var path = builder.Detach();

        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Save();
        canvas.ClipPath(path, SKClipOperation.Intersect, antialias: true);
        var srcInfo = new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = picture.Rgba)
            {
                using var pixmap = new SKPixmap(srcInfo, (IntPtr)p, picture.Width * 4);
                using var image = SKImage.FromPixels(pixmap);
                canvas.DrawImage(image, -x0, -y0, new SKSamplingOptions(SKFilterMode.Linear));
            }
        }
        if (edge > 0)
        {
            // the stroke's outer half falls outside the clip: what is left is a rim inside the cut
            using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = edge * 2f, Color = new SKColor(255, 255, 255, 215), StrokeJoin = SKStrokeJoin.Round };
            canvas.DrawPath(path, rim);
        }
        canvas.Restore();
        canvas.Flush();
        var rgba = new byte[w * h * 4];
        unsafe
        {
            fixed (byte* p = rgba) surface.ReadPixels(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), (IntPtr)p, w * 4, 0, 0);
        }
        return new DecodedImage(picture.Name, w, h, rgba);
    }

    /// <summary>A flat white copy keeping only the coverage: tinted at draw time it is the shape's outline or shadow.</summary>
    public static DecodedImage Silhouette(DecodedImage image)
    {
        var rgba = new byte[image.Width * image.Height * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            rgba[i + 3] = image.Rgba[i + 3];
        }
        return new DecodedImage(image.Name + "#silhouette", image.Width, image.Height, rgba);
    }
}
