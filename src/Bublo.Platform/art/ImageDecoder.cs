using Bublo.Platform.Engine;
using SkiaSharp;

namespace Bublo.Platform.Art;

/// <summary>Decodes PNG, JPEG or WebP bytes into straight RGBA. Thread-safe.</summary>
public static class ImageDecoder
{
    /// <summary>Largest side accepted; a bigger image is refused rather than filling memory.</summary>
    public const int MaxSide = 8192;

    public static DecodedImage? Decode(ReadOnlySpan<byte> encoded, string name = "image")
    {
        if (encoded.IsEmpty) return null;
        try
        {
            using var data = SKData.CreateCopy(encoded);
            using var codec = SKCodec.Create(data);
            if (codec == null) return null;
            var size = codec.Info;
            if (size.Width <= 0 || size.Height <= 0 || size.Width > MaxSide || size.Height > MaxSide) return null;
            var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var rgba = new byte[info.BytesSize];
            SKCodecResult result;
            unsafe
            {
                fixed (byte* p = rgba) result = codec.GetPixels(info, (IntPtr)p);
            }
            // an incomplete file still yields the rows that arrived
            if (result != SKCodecResult.Success && result != SKCodecResult.IncompleteInput) return null;
            return new DecodedImage(name, size.Width, size.Height, rgba) { Complete = result == SKCodecResult.Success };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"[ArtLibrary] image decode failed ({name}): {e.Message}");
            return null;
        }
    }
}
