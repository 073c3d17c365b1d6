using System.Buffers;
using System.Numerics;
using Bublo.Platform.Backend;
using Bublo.Platform.Engine;
using Raylib_cs;
using EColor = Bublo.Platform.Engine.Color;
using RColor = Raylib_cs.Color;
using Rect = Bublo.Platform.Engine.Rect;

namespace Bublo.Platform.RaylibBackend;

/// <summary>
/// Draws through Raylib. Textures are stored premultiplied and everything is blended premultiplied, so
/// filtered edges of transparent art never darken. Main thread only.
/// </summary>
public sealed unsafe partial class RaylibGraphics : IGraphicsDevice, IDisposable
{
    private sealed class Tex : ITexture
    {
        public Texture2D Native;
        public int Width { get; init; }
        public int Height { get; init; }
        public string Name { get; init; } = "";
        public bool Alive = true;
        /// <summary>Every texel fully opaque: drawn without blending when the draw is opaque too.</summary>
        public bool Opaque;
        public bool Mipmapped;
    }

    /// <summary>A texture drawn smaller than this share of its size gets mipmaps (and trilinear sampling).</summary>
    internal const float MipmapBelowScale = 0.5f;

    /// <summary>An opaque quad covering at least this share of the window is drawn with blending off.</summary>
    internal const float UnblendedAreaShare = 0.25f;

    private sealed class FontHandle : IFont
    {
        public Font Native;
        public int BaseSize { get; init; }
        public string Name { get; init; } = "";
    }

    private readonly TextCache _text = new();
    private readonly List<Rect> _scissors = new();
    private readonly List<Tex> _textures = new();
    private readonly List<FontHandle> _fonts = new();
    private readonly List<Tex> _unloadAfterFrame = new();
    private Shader _shine, _hsv;
    private int _shineLoc, _hueLoc;
    private ShaderKind _shader;
    private float _param = float.NaN;
    private uint _whiteId;
    private Font _defaultFont;

    /// <summary>True between the end of a drawn frame and its presentation (the next poll).</summary>
    internal bool FramePending { get; private set; }
    internal bool InFrame { get; private set; }
    public int DrawCallsLastFrame { get; private set; }
    private int _quads;

    /// <param name="retained">
    /// Redraw only what changed. Only where the back buffer keeps its pixels across a swap (copied to the window,
    /// never flipped), as a software renderer's does.
    /// </param>
    internal RaylibGraphics(bool retained)
    {
        _retainedWanted = retained;
        _whiteId = Rlgl.GetTextureIdDefault();
        _defaultFont = Raylib.GetFontDefault();
        Rlgl.DisableBackfaceCulling(); // mirrored sprites (negative scale) reverse their winding
        _shine = LoadShader("Shine", Shaders.Shine);
        _hsv = LoadShader("HsvShift", Shaders.HsvShift);
        _shineLoc = Raylib.IsShaderValid(_shine) ? Raylib.GetShaderLocation(_shine, Shaders.ShineUniform) : -1;
        _hueLoc = Raylib.IsShaderValid(_hsv) ? Raylib.GetShaderLocation(_hsv, Shaders.HueUniform) : -1;
    }

    private static Shader LoadShader(string name, string fragment)
    {
        var s = Raylib.LoadShaderFromMemory(null, fragment);
        if (!Raylib.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
            Log.Warning($"[RaylibGraphics] shader {name} did not compile; drawing it plain");
        return s;
    }

    // ---- textures ----

    public ITexture CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        int bytes = width * height * 4;
        var buffer = ArrayPool<byte>.Shared.Rent(bytes);
        bool opaque = false;
        try
        {
            if (rgba.Length >= bytes) opaque = Premultiply(rgba[..bytes], buffer);
            else
            {
                if (!rgba.IsEmpty) Log.Warning($"[RaylibGraphics] texture {name}: {rgba.Length} bytes for {width}x{height}; left transparent");
                Array.Clear(buffer, 0, bytes);
            }
            Texture2D tex;
            fixed (byte* p = buffer)
            {
                var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(img);
            }
            SetupFiltering(ref tex, mipmaps: false);
            var t = new Tex { Native = tex, Width = width, Height = height, Name = name, Opaque = opaque };
            _textures.Add(t);
            return t;
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    // Bilinear costs the software rasteriser a third less than trilinear; mipmaps come only where needed.
    private static void SetupFiltering(ref Texture2D tex, bool mipmaps)
    {
        if (mipmaps && tex.Width >= 64 && tex.Height >= 64)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
    }

    /// <summary>Art shown well below its raster size would shimmer with bilinear sampling: give it mipmaps once.</summary>
    private static void MipmapIfShrunk(Tex t, in QuadDraw q)
    {
        if (t.Mipmapped || t.Width < 64 || t.Height < 64) return;
        float du = MathF.Abs(q.Uv1.X - q.Uv0.X) * t.Width, dv = MathF.Abs(q.Uv3.Y - q.Uv0.Y) * t.Height;
        if (du < 1f || dv < 1f) return;
        float sx = Vector2.Distance(q.P0, q.P1) / du, sy = Vector2.Distance(q.P0, q.P3) / dv;
        if (MathF.Max(sx, sy) >= MipmapBelowScale) return;
        t.Mipmapped = true;
        Rlgl.DrawRenderBatchActive(); // earlier draws of this frame keep the sampling they were queued with
        SetupFiltering(ref t.Native, mipmaps: true);
    }

    /// <summary>Premultiplies into <paramref name="dst"/>; true when every texel is opaque.</summary>
    private static bool Premultiply(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        int minAlpha = 255;
        for (int i = 0; i < src.Length; i += 4)
        {
            int a = src[i + 3];
            if (a < minAlpha) minAlpha = a;
            dst[i] = (byte)((src[i] * a + 127) / 255);
            dst[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
            dst[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            dst[i + 3] = (byte)a;
        }
        return minAlpha == 255;
    }

    public void DestroyTexture(ITexture texture)
    {
        if (texture is not Tex t || !t.Alive) return;
        t.Alive = false;
        _textures.Remove(t);
        // a frame is drawn at its end: a texture it already named stays until then
        if (InFrame) _unloadAfterFrame.Add(t);
        else Raylib.UnloadTexture(t.Native);
    }

    // ---- fonts ----

    public IFont? LoadFont(string path, int baseSize, ReadOnlySpan<int> codepoints)
    {
        if (!File.Exists(path)) { Log.Warning($"[RaylibGraphics] font not found: {path}"); return null; }
        var cps = codepoints.IsEmpty ? GlyphSets.Default : codepoints.ToArray();
        int size = Math.Max(baseSize, 16);
        var font = Raylib.LoadFontEx(path, size, cps, cps.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == _defaultFont.Texture.Id)
        {
            Log.Warning($"[RaylibGraphics] font unreadable: {path}");
            return null;
        }
        // the glyph atlas is white with alpha; premultiply it like every other texture
        var img = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref img);
        Raylib.UnloadTexture(font.Texture);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        // glyphs are baked larger than most labels are drawn
        SetupFiltering(ref tex, mipmaps: true);
        font.Texture = tex;
        var h = new FontHandle { Native = font, BaseSize = size, Name = Path.GetFileNameWithoutExtension(path) };
        Log.Info($"[RaylibGraphics] font {h.Name}: {cps.Length} glyphs at {size} px, atlas {tex.Width}x{tex.Height}");
        _fonts.Add(h);
        return h;
    }

    private Font NativeFont(IFont? f) => f is FontHandle h ? h.Native : _defaultFont;

    private static RColor Premultiplied(EColor c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new RColor(ToByte(c.R * a), ToByte(c.G * a), ToByte(c.B * a), ToByte(a));
    }

    private static RColor ToRaylib(EColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    private static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    public void Dispose()
    {
        _check?.Summarize();
        foreach (var t in _textures) { if (t.Alive) Raylib.UnloadTexture(t.Native); t.Alive = false; }
        _textures.Clear();
        foreach (var f in _fonts) Raylib.UnloadFont(f.Native);
        _fonts.Clear();
        foreach (var t in _unloadAfterFrame) Raylib.UnloadTexture(t.Native);
        _unloadAfterFrame.Clear();
        if (Raylib.IsShaderValid(_shine)) Raylib.UnloadShader(_shine);
        if (Raylib.IsShaderValid(_hsv)) Raylib.UnloadShader(_hsv);
    }
}
