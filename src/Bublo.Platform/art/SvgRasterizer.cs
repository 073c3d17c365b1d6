using SkiaSharp;
using Svg.Skia;

namespace Bublo.Platform.Art;

/// <summary>Draws SVG text into pixels with Svg.Skia. Thread-safe: every call has its own objects.</summary>
public static class SvgRasterizer
{
    /// <summary>Rasterizes the SVG to exactly width × height pixels (its viewBox stretched to fit); null on failure.</summary>
    public static DecodedImage? Rasterize(string name, string svgText, int width, int height)
    {
        if (width <= 0 || height <= 0) return null;
        using var svg = new SKSvg();
        var picture = svg.FromSvg(svgText);
        if (picture == null) return null;
        var cull = picture.CullRect;
        if (cull.Width <= 0 || cull.Height <= 0) return null;

        // Skia draws premultiplied; the pixels are read back straight so every uploader gets one convention.
        var drawInfo = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(drawInfo);
        if (surface == null) return null;
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(width / cull.Width, height / cull.Height);
        canvas.Translate(-cull.Left, -cull.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();

        var rgba = new byte[width * height * 4];
        var readInfo = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = rgba)
                if (!surface.ReadPixels(readInfo, (IntPtr)p, width * 4, 0, 0)) return null;
        }
        return new DecodedImage(name, width, height, rgba);
    }
}
