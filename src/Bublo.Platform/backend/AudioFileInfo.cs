using System.Buffers.Binary;

namespace Bublo.Platform.Backend;

/// <summary>Reads the length of WAV and Ogg Vorbis files without decoding them.</summary>
public static class AudioFileInfo
{
    public static float? TryReadLength(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
                return WavLength(bytes);
            if (bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8))
                return OggLength(bytes);
            return null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static float? WavLength(byte[] b)
    {
        int pos = 12, byteRate = 0;
        while (pos + 8 <= b.Length)
        {
            var id = b.AsSpan(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4, 4));
            if (size < 0) return null;
            if (id.SequenceEqual("fmt "u8) && pos + 20 <= b.Length) byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 16, 4));
            else if (id.SequenceEqual("data"u8)) return byteRate > 0 ? Math.Min(size, b.Length - pos - 8) / (float)byteRate : null;
            pos += 8 + size + (size & 1);
        }
        return null;
    }

    private static float? OggLength(byte[] b)
    {
        // sample rate from the Vorbis identification header, last granule position from the final page
        int rate = 0;
        int idx = b.AsSpan().IndexOf("\u0001vorbis"u8);
        if (idx >= 0 && idx + 16 <= b.Length) rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(idx + 12, 4));
        if (rate <= 0) return null;
        long granule = -1;
        for (int i = b.Length - 14; i >= 0; i--)
        {
            if (b[i] == 'O' && b[i + 1] == 'g' && b[i + 2] == 'g' && b[i + 3] == 'S')
            {
                granule = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(i + 6, 8));
                break;
            }
        }
        return granule < 0 ? null : granule / (float)rate;
    }
}
