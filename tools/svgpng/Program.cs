using System.Globalization;
using SkiaSharp;
using Svg.Skia;
using Svg.Skia.TypefaceProviders;

// Usage:
//   SvgPng                                  reads tab-separated "in.svg out.png width height" lines from standard input
//   SvgPng icon <in.svg> <out.png> <out.ico>  the 256-pixel PNG and an ICO of 16 to 256 pixels
try
{
    if (args.Length == 4 && args[0] == "icon")
    {
        var svg = File.ReadAllText(args[1]);
        var sizes = new[] { 16, 32, 48, 64, 128, 256 };
        var pngs = sizes.Select(s => Png(args[1], svg, s, s)).ToArray();
        File.WriteAllBytes(args[2], pngs[^1]);
        File.WriteAllBytes(args[3], Ico(sizes, pngs));
        return 0;
    }
    if (args.Length != 0)
    {
        Console.Error.WriteLine("usage: SvgPng < jobs   |   SvgPng icon <in.svg> <out.png> <out.ico>");
        return 2;
    }
    string? line;
    while ((line = Console.In.ReadLine()) != null)
    {
        if (line.Trim().Length == 0) continue;
        var f = line.Split('\t');
        if (f.Length != 4) throw new FormatException($"expected 'in.svg out.png width height', got '{line}'");
        int w = int.Parse(f[2], CultureInfo.InvariantCulture), h = int.Parse(f[3], CultureInfo.InvariantCulture);
        File.WriteAllBytes(f[1], Png(f[0], File.ReadAllText(f[0]), w, h));
    }
    return 0;
}
catch (Exception e) when (e is IOException or FormatException or InvalidDataException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"svgpng: {e.Message}");
    return 1;
}

static byte[] Png(string name, string svgText, int width, int height)
{
    using var svg = new SKSvg();
    // text is set in the game's own font, so the pictures do not depend on the fonts a machine has
    svg.Settings.TypefaceProviders?.Insert(0, new NunitoProvider());
    var picture = svg.FromSvg(svgText) ?? throw new InvalidDataException($"{name} could not be read");
    var cull = picture.CullRect;
    if (cull.Width <= 0 || cull.Height <= 0) throw new InvalidDataException($"{name} has no size");
    using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
        ?? throw new InvalidDataException($"no surface for {name}");
    surface.Canvas.Clear(SKColors.Transparent);
    surface.Canvas.Scale(width / cull.Width, height / cull.Height);
    surface.Canvas.Translate(-cull.Left, -cull.Top);
    surface.Canvas.DrawPicture(picture);
    using var image = surface.Snapshot();
    using var png = image.Encode(SKEncodedImageFormat.Png, 100);
    return png.ToArray();
}

// An ICO whose entries are whole PNG files, which every Windows since Vista reads.
static byte[] Ico(int[] sizes, byte[][] pngs)
{
    using var ms = new MemoryStream();
    using var w = new BinaryWriter(ms);
    w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)sizes.Length);
    int offset = 6 + 16 * sizes.Length;
    for (int i = 0; i < sizes.Length; i++)
    {
        byte side = (byte)(sizes[i] >= 256 ? 0 : sizes[i]);
        w.Write(side); w.Write(side); w.Write((byte)0); w.Write((byte)0);
        w.Write((ushort)1); w.Write((ushort)32);
        w.Write(pngs[i].Length); w.Write(offset);
        offset += pngs[i].Length;
    }
    foreach (var p in pngs) w.Write(p);
    w.Flush();
    return ms.ToArray();
}

// The game's Nunito at the nearest of its three weights, for any family the SVG names.
sealed class NunitoProvider : ITypefaceProvider
{
    static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "fonts");
    static readonly SKTypeface Regular = SKTypeface.FromFile(Path.Combine(Fonts, "Nunito-Regular.ttf"));
    static readonly SKTypeface Bold = SKTypeface.FromFile(Path.Combine(Fonts, "Nunito-Bold.ttf"));
    static readonly SKTypeface ExtraBold = SKTypeface.FromFile(Path.Combine(Fonts, "Nunito-ExtraBold.ttf"));

    public SKTypeface? FromFamilyName(string fontFamily, SKFontStyleWeight fontWeight, SKFontStyleWidth fontWidth, SKFontStyleSlant fontStyle) =>
        (int)fontWeight >= 750 ? ExtraBold : (int)fontWeight >= 600 ? Bold : Regular;
}
