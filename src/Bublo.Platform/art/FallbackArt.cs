namespace Bublo.Platform.Art;

/// <summary>The picture shown in place of art that could not be loaded: a soft pink rounded square.</summary>
internal static class FallbackArt
{
    public const int Size = 64;

    // Drawn in plain code so it works even when the SVG renderer itself is what failed.
    public static DecodedImage Create()
    {
        const float radius = 14f, half = Size / 2f;
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // signed distance to a rounded square, one pixel of soft edge
                float qx = MathF.Abs(x + 0.5f - half) - (half - 1f - radius);
                float qy = MathF.Abs(y + 0.5f - half) - (half - 1f - radius);
                float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
                float d = outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                int i = (y * Size + x) * 4;
                rgba[i] = 255; rgba[i + 1] = 160; rgba[i + 2] = 200; rgba[i + 3] = (byte)(a * 255f + 0.5f);
            }
        return new DecodedImage("fallback", Size, Size, rgba);
    }
}
