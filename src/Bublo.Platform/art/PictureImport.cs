using SkiaSharp;

namespace Bublo.Platform.Art;

/// <summary>Bounds an imported picture must keep: file size and pixels before decoding, and the size it is kept at.</summary>
public sealed record PictureLimits
{
    public long MaxBytes { get; init; } = 20L * 1024 * 1024;
    public long MaxPixels { get; init; } = 40_000_000;
    /// <summary>The longest side of the kept copy.</summary>
    public int KeptSide { get; init; } = 1600;
    /// <summary>Wider or taller pictures are cut to this ratio around their centre.</summary>
    public float MaxAspect { get; init; } = 2f;
}

/// <summary>A picture read from a file: upright, opaque, downscaled, and its clean PNG (no metadata of the original).</summary>
public sealed class ImportedPicture(DecodedImage image, byte[] png)
{
    public DecodedImage Image { get; } = image;
    public byte[] Png { get; } = png;
}

/// <summary>
/// Reads PNG and JPEG files that come from outside the game. The header is read before any pixel: a file too
/// large, a picture of too many pixels (a decompression bomb) or another format is refused without decoding it;
/// a file cut short is refused too. The kept copy is drawn again from the pixels, so location, camera and any
/// other metadata of the original stay behind. Thread-safe.
/// </summary>
public static class PictureImport
{
    public static ImportedPicture? Read(string path, out string why, PictureLimits? limits = null)
    {
        limits ??= new PictureLimits();
        why = "";
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { why = "not found"; return null; }
            if (info.Length > limits.MaxBytes) { why = $"too large ({Megabytes(info.Length)} MB, at most {Megabytes(limits.MaxBytes)} MB)"; return null; }
            if (info.Length == 0) { why = "empty"; return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = "unreadable: " + e.Message;
            return null;
        }
        if (bytes.Length > limits.MaxBytes) { why = $"too large ({Megabytes(bytes.Length)} MB, at most {Megabytes(limits.MaxBytes)} MB)"; return null; }
        return Decode(bytes, out why, limits);
    }

    public static ImportedPicture? Decode(byte[] bytes, out string why, PictureLimits? limits = null)
    {
        limits ??= new PictureLimits();
        why = "";
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec == null) { why = "not a PNG or JPEG picture"; return null; }
            if (codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg))
            {
                why = $"a {codec.EncodedFormat} picture; only PNG and JPEG are taken";
                return null;
            }
            int w = codec.Info.Width, h = codec.Info.Height;
            if (w <= 0 || h <= 0) { why = "no picture size"; return null; }
            if ((long)w * h > limits.MaxPixels)
            {
                why = $"{w}x{h} pixels is too many ({(long)w * h / 1_000_000} megapixels, at most {limits.MaxPixels / 1_000_000})";
                return null;
            }
            // a JPEG can be decoded at a fraction of its size straight away
            var size = codec.Info.Size;
            for (float scale = 0.125f; scale < 1f; scale *= 2f)
            {
                var s = codec.GetScaledDimensions(scale);
                if (Math.Max(s.Width, s.Height) >= limits.KeptSide) { size = s; break; }
            }
            var decodeInfo = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var decoded = new SKBitmap(decodeInfo);
            var result = codec.GetPixels(decodeInfo, decoded.GetPixels());
            if (result == SKCodecResult.IncompleteInput || result == SKCodecResult.ErrorInInput)
            {
                why = "the file is cut short or damaged";
                return null;
            }
            if (result != SKCodecResult.Success) { why = $"cannot be decoded ({result})"; return null; }
            // a decoder may fill missing rows in and call it done: the file's own structure says whether it is whole
            if (!IsWhole(bytes, codec.EncodedFormat)) { why = "the file is cut short or damaged"; return null; }
            var kept = Redraw(decoded, codec.EncodedOrigin, limits);
            var png = EncodePng(kept);
            return png == null ? Fail(out why, "cannot be written again as PNG") : new ImportedPicture(kept, png);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            why = $"cannot be decoded ({e.GetType().Name}: {e.Message})";
            return null;
        }
    }

    /// <summary>A PNG reaches its end chunk; a JPEG's first picture reaches its end marker.</summary>
    internal static bool IsWhole(ReadOnlySpan<byte> b, SKEncodedImageFormat format) =>
        format == SKEncodedImageFormat.Png ? PngIsWhole(b) : JpegIsWhole(b);

    private static bool PngIsWhole(ReadOnlySpan<byte> b)
    {
        long i = 8;
        while (i + 12 <= b.Length)
        {
            long length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b.Slice((int)i, 4));
            var type = b.Slice((int)i + 4, 4);
            if (type.SequenceEqual("IEND"u8)) return true;
            i += 12 + length;
        }
        return false;
    }

    private static bool JpegIsWhole(ReadOnlySpan<byte> b)
    {
        int i = 2;
        while (i + 1 < b.Length)
        {
            if (b[i] != 0xFF) return false;
            byte marker = b[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker == 0xD9) return true;
            if (marker is >= 0xD0 and <= 0xD7 or 0x01) { i += 2; continue; }
            if (i + 3 >= b.Length) return false;
            int length = (b[i + 2] << 8) | b[i + 3];
            i += 2 + length;
            if (marker != 0xDA) continue;
            // entropy-coded data runs to the next marker that is neither a stuffed byte nor a restart
            while (i + 1 < b.Length && !(b[i] == 0xFF && b[i + 1] != 0x00 && b[i + 1] is not (>= 0xD0 and <= 0xD7))) i++;
            if (i + 1 >= b.Length) return false;
        }
        return false;
    }

    private static ImportedPicture? Fail(out string why, string text)
    {
        why = text;
        return null;
    }

    private static string Megabytes(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Upright (as the camera meant it), cut to the allowed ratio, on white, at the kept size.</summary>
    private static DecodedImage Redraw(SKBitmap source, SKEncodedOrigin origin, PictureLimits limits)
    {
        bool swap = origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        float uw = swap ? source.Height : source.Width, uh = swap ? source.Width : source.Height;
        // the crop, in upright coordinates
        float cw = Math.Min(uw, uh * limits.MaxAspect), ch = Math.Min(uh, uw * limits.MaxAspect);
        float scale = Math.Min(1f, limits.KeptSide / Math.Max(cw, ch));
        int ow = Math.Max(1, (int)MathF.Round(cw * scale)), oh = Math.Max(1, (int)MathF.Round(ch * scale));

        var info = new SKImageInfo(ow, oh, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.White);
        canvas.Scale(scale);
        canvas.Translate(-(uw - cw) / 2f, -(uh - ch) / 2f);
        canvas.Concat(OriginMatrix(origin, source.Width, source.Height));
        using var image = SKImage.FromBitmap(source);
        canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKCubicResampler.Mitchell));
        canvas.Flush();
        var rgba = new byte[ow * oh * 4];
        var read = new SKImageInfo(ow, oh, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = rgba) surface.ReadPixels(read, (IntPtr)p, ow * 4, 0, 0);
        }
        return new DecodedImage("picture", ow, oh, rgba);
    }

    /// <summary>Maps the stored pixels to their upright place.</summary>
    private static SKMatrix OriginMatrix(SKEncodedOrigin origin, int w, int h) => origin switch
    {
        SKEncodedOrigin.TopRight => new SKMatrix(-1, 0, w, 0, 1, 0, 0, 0, 1),
        SKEncodedOrigin.BottomRight => new SKMatrix(-1, 0, w, 0, -1, h, 0, 0, 1),
        SKEncodedOrigin.BottomLeft => new SKMatrix(1, 0, 0, 0, -1, h, 0, 0, 1),
        SKEncodedOrigin.LeftTop => new SKMatrix(0, 1, 0, 1, 0, 0, 0, 0, 1),
        SKEncodedOrigin.RightTop => new SKMatrix(0, -1, h, 1, 0, 0, 0, 0, 1),
        SKEncodedOrigin.RightBottom => new SKMatrix(0, -1, h, -1, 0, w, 0, 0, 1),
        SKEncodedOrigin.LeftBottom => new SKMatrix(0, 1, 0, -1, 0, w, 0, 0, 1),
        _ => SKMatrix.Identity,
    };

    /// <summary>Straight RGBA as a PNG file (pixels only, no metadata); null when it cannot be encoded.</summary>
    public static byte[]? EncodePng(DecodedImage image)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = image.Rgba)
            {
                using var pixmap = new SKPixmap(info, (IntPtr)p, image.Width * 4);
                using var img = SKImage.FromPixels(pixmap);
                using var data = img?.Encode(SKEncodedImageFormat.Png, 100);
                return data?.ToArray();
            }
        }
    }
}
