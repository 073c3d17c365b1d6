using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Art;

/// <summary>
/// Rasterized SVGs kept on disk between runs, so a start-up reads pixels instead of rendering vectors again.
/// A file is named by a hash of the SVG text and the raster size, and carries a hash of its own pixels:
/// anything that does not check out (truncated, damaged, another size) is ignored, deleted and rebuilt.
/// </summary>
public sealed class RasterCache
{
    private const int Version = 1;
    private static readonly byte[] Magic = "BUBLOART"u8.ToArray();
    private const int HeaderSize = 8 + 4 + 4 + 4 + 32;

    private readonly string _dir;
    private bool _writeFailed;

    public RasterCache(string directory) => _dir = directory;

    public string Directory => _dir;
    public int Hits { get; private set; }
    public int Rejected { get; private set; }

    public string PathFor(string svgText, int width, int height)
    {
        var key = SHA256.HashData(Encoding.UTF8.GetBytes($"{Version}:{width}x{height}:{svgText}"));
        return Path.Combine(_dir, Convert.ToHexString(key, 0, 16).ToLowerInvariant() + ".rgba");
    }

    /// <summary>The cached pixels, or null when there are none that can be trusted.</summary>
    public DecodedImage? TryRead(string name, string svgText, int width, int height)
    {
        var path = PathFor(svgText, width, height);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        long pixels = (long)width * height * 4;
        var span = bytes.AsSpan();
        bool ok = bytes.Length == HeaderSize + pixels
            && span[..8].SequenceEqual(Magic)
            && BinaryPrimitives.ReadInt32LittleEndian(span[8..]) == Version
            && BinaryPrimitives.ReadInt32LittleEndian(span[12..]) == width
            && BinaryPrimitives.ReadInt32LittleEndian(span[16..]) == height
            && SHA256.HashData(span[HeaderSize..]).AsSpan().SequenceEqual(span.Slice(20, 32));
        if (!ok)
        {
            Rejected++;
            Log.Info($"[ArtLibrary] cached raster of {name} does not check out; rendering it again");
            try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return null;
        }
        Hits++;
        return new DecodedImage(name, width, height, span[HeaderSize..].ToArray());
    }

    /// <summary>Stores pixels for the next run; failures only cost the next run a render.</summary>
    public void Write(string svgText, DecodedImage image)
    {
        if (_writeFailed) return;
        var path = PathFor(svgText, image.Width, image.Height);
        try
        {
            System.IO.Directory.CreateDirectory(_dir);
            int length = image.Width * image.Height * 4;
            var header = new byte[HeaderSize];
            Magic.CopyTo(header, 0);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), Version);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), image.Width);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), image.Height);
            SHA256.HashData(image.Rgba.AsSpan(0, length)).CopyTo(header, 20);
            SafeFile.WriteAtomic(path, (fs, img) =>
            {
                fs.Write(header);
                fs.Write(img.Rgba, 0, length);
            }, image, durable: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writeFailed = true;
            Log.Warning($"[ArtLibrary] cannot keep rasterized art in {_dir}: {e.Message}");
        }
    }
}
