namespace Bublo.Platform.Art;

/// <summary>Pixels ready for upload: straight (not premultiplied) RGBA, rows top to bottom.</summary>
public sealed class DecodedImage
{
    public DecodedImage(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image needs a positive size");
        if (rgba.Length < width * height * 4) throw new ArgumentException("pixel buffer smaller than the image", nameof(rgba));
        Name = name; Width = width; Height = height; Rgba = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    /// <summary>False when the encoded bytes ended early and only the rows that arrived hold the picture.</summary>
    public bool Complete { get; init; } = true;

    /// <summary>The pixel at (x, y), y from the top, as R, G, B, A bytes.</summary>
    public (byte R, byte G, byte B, byte A) PixelAt(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}
