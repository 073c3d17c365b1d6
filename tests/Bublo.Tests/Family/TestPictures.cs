using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using SkiaSharp;

namespace Bublo.Tests.Family;

/// <summary>Pictures made in code for the import tests: a soft photo-like scene, and files that must be refused.</summary>
internal static class TestPictures
{
    /// <summary>A sky, a hill and a sun: smooth areas and edges, like a photo.</summary>
    public static byte[] Encode(int w, int h, SKEncodedImageFormat format, int quality = 90, bool transparent = false)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(transparent ? SKColors.Transparent : new SKColor(150, 210, 250));
        using var hill = new SKPaint { Color = new SKColor(90, 190, 90), IsAntialias = true };
        c.DrawOval(new SKRect(-w * 0.2f, h * 0.55f, w * 1.2f, h * 1.6f), hill);
        using var sun = new SKPaint { Color = new SKColor(255, 210, 60), IsAntialias = true };
        c.DrawCircle(w * 0.75f, h * 0.28f, Math.Min(w, h) * 0.12f, sun);
        using var image = surface.Snapshot();
        using var data = image.Encode(format, quality);
        return data.ToArray();
    }

    /// <summary>A PNG with a text chunk after its header, as a camera or an editor would leave one.</summary>
    public static byte[] PngWithText(int w, int h, string keyword, string text)
    {
        var png = Encode(w, h, SKEncodedImageFormat.Png);
        var payload = Encoding.Latin1.GetBytes(keyword + "\0" + text);
        var chunk = Chunk("tEXt", payload);
        // after the 8-byte signature and the 25-byte header chunk
        return png[..33].Concat(chunk).Concat(png[33..]).ToArray();
    }

    /// <summary>A tiny file whose header claims <paramref name="w"/>×<paramref name="h"/> pixels: a decompression bomb's shape.</summary>
    public static byte[] PngClaiming(int w, int h)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)h);
        ihdr[8] = 8; ihdr[9] = 2; // 8-bit RGB
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(new byte[4096]);
        return new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }.Concat(Chunk("IHDR", ihdr)).Concat(Chunk("IDAT", z.ToArray())).Concat(Chunk("IEND", Array.Empty<byte>())).ToArray();
    }

    private static byte[] Chunk(string type, byte[] data)
    {
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, (uint)data.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        data.CopyTo(chunk, 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc32(chunk.AsSpan(4, 4 + data.Length)));
        return chunk;
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
