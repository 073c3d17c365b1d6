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
public sealed unsafe class RaylibGraphics : IGraphicsDevice, IDisposable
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

    internal RaylibGraphics()
    {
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
        Raylib.UnloadTexture(t.Native);
        _textures.Remove(t);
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
        _fonts.Add(h);
        return h;
    }

    private Font NativeFont(IFont? f) => f is FontHandle h ? h.Native : _defaultFont;

    // ---- frame ----

    public void BeginFrame(EColor clear)
    {
        Raylib.BeginDrawing();
        InFrame = true;
        FramePending = false;
        _quads = 0;
        Raylib.ClearBackground(ToRaylib(clear.WithAlpha(1f)));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _shader = ShaderKind.Default;
        _param = float.NaN;
    }

    public void EndFrame()
    {
        if (!InFrame) return;
        UseDefaultShader();
        while (_scissors.Count > 0) PopScissor();
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        InFrame = false;
        FramePending = true; // presented at the next poll, so a screenshot can still read this frame
        DrawCallsLastFrame = _quads;
    }

    /// <summary>Swaps the finished frame to the window (and lets Raylib pace and poll).</summary>
    internal void Present()
    {
        if (!FramePending) return;
        FramePending = false;
        Raylib.EndDrawing();
    }

    // ---- drawing ----

    public void DrawQuad(in QuadDraw q)
    {
        if (!InFrame) return;
        ApplyMaterial(q.Material);
        var t = q.Texture as Tex;
        if (t != null && !t.Alive) t = null;
        if (t != null) MipmapIfShrunk(t, q);
        uint id = t != null ? t.Native.Id : _whiteId;
        var c = Premultiplied(q.Color);
        bool unblended = t != null && t.Opaque && c.A == 255 && _shader == ShaderKind.Default && CoversMuch(q);
        if (unblended)
        {
            // a full-screen background needs no blending, and blending is a large share of its cost
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(q.Uv0.X, q.Uv0.Y); Rlgl.Vertex2f(q.P0.X, q.P0.Y);
        Rlgl.TexCoord2f(q.Uv3.X, q.Uv3.Y); Rlgl.Vertex2f(q.P3.X, q.P3.Y);
        Rlgl.TexCoord2f(q.Uv2.X, q.Uv2.Y); Rlgl.Vertex2f(q.P2.X, q.P2.Y);
        Rlgl.TexCoord2f(q.Uv1.X, q.Uv1.Y); Rlgl.Vertex2f(q.P1.X, q.P1.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (unblended)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        _quads++;
    }

    private bool CoversMuch(in QuadDraw q)
    {
        // sprites are turned and scaled, never skewed: the quad is a parallelogram
        var a = q.P1 - q.P0;
        var b = q.P3 - q.P0;
        float area = MathF.Abs(a.X * b.Y - a.Y * b.X);
        return area >= UnblendedAreaShare * Raylib.GetScreenWidth() * Raylib.GetScreenHeight();
    }

    private void ApplyMaterial(in MaterialState m)
    {
        var kind = m.Shader;
        if (kind == ShaderKind.Shine && _shineLoc < 0) kind = ShaderKind.Default;
        if (kind == ShaderKind.HsvShift && _hueLoc < 0) kind = ShaderKind.Default;
        if (kind == ShaderKind.Default) { UseDefaultShader(); return; }
        if (kind == _shader && m.Param0 == _param) return;

        // a uniform change applies to the whole pending batch, so draw what came before first
        Rlgl.DrawRenderBatchActive();
        var shader = kind == ShaderKind.Shine ? _shine : _hsv;
        if (kind != _shader)
        {
            if (_shader != ShaderKind.Default) Raylib.EndShaderMode();
            Raylib.BeginShaderMode(shader);
            _shader = kind;
        }
        float value = m.Param0;
        Raylib.SetShaderValue(shader, kind == ShaderKind.Shine ? _shineLoc : _hueLoc, &value, ShaderUniformDataType.Float);
        _param = m.Param0;
    }

    private void UseDefaultShader()
    {
        if (_shader == ShaderKind.Default) return;
        Raylib.EndShaderMode();
        _shader = ShaderKind.Default;
        _param = float.NaN;
    }

    public void DrawText(IFont font, string text, Vector2 topLeft, float size, float spacing, EColor color)
    {
        if (!InFrame || string.IsNullOrEmpty(text)) return;
        UseDefaultShader();
        var e = _text.Get(text);
        fixed (int* cps = e.Codepoints)
            Raylib.DrawTextCodepoints(NativeFont(font), cps, e.Codepoints.Length, topLeft, size, spacing, Premultiplied(color));
    }

    public Vector2 MeasureText(IFont? font, string text, float size, float spacing)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        var e = _text.Get(text);
        fixed (byte* p = e.Utf8)
            return Raylib.MeasureTextEx(NativeFont(font), (sbyte*)p, size, spacing);
    }

    public void DrawRoundedRect(Rect r, float roundness, EColor color)
    {
        if (!InFrame) return;
        UseDefaultShader();
        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), Math.Clamp(roundness, 0f, 1f), 0, Premultiplied(color));
    }

    public void DrawCircle(Vector2 center, float radius, EColor color)
    {
        if (!InFrame) return;
        UseDefaultShader();
        Raylib.DrawCircleV(center, radius, Premultiplied(color));
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, EColor color)
    {
        if (!InFrame) return;
        UseDefaultShader();
        Raylib.DrawLineEx(a, b, thickness, Premultiplied(color));
    }

    public void PushScissor(Rect r)
    {
        if (_scissors.Count > 0) r = Intersect(_scissors[^1], r);
        _scissors.Add(r);
        if (InFrame) ApplyScissor(r);
    }

    public void PopScissor()
    {
        if (_scissors.Count == 0) return;
        _scissors.RemoveAt(_scissors.Count - 1);
        if (!InFrame) return;
        if (_scissors.Count > 0) ApplyScissor(_scissors[^1]);
        else Raylib.EndScissorMode();
    }

    private static void ApplyScissor(Rect r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public bool SaveScreenshot(string path)
    {
        if (!FramePending && !InFrame) return false;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[RaylibGraphics] screenshot folder not writable: {path} ({e.Message})");
            return false;
        }
        if (InFrame) Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (!ok) Log.Warning($"[RaylibGraphics] screenshot not written: {path}");
        return ok;
    }

    private static RColor Premultiplied(EColor c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new RColor(ToByte(c.R * a), ToByte(c.G * a), ToByte(c.B * a), ToByte(a));
    }

    private static RColor ToRaylib(EColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    private static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    public void Dispose()
    {
        foreach (var t in _textures) { if (t.Alive) Raylib.UnloadTexture(t.Native); t.Alive = false; }
        _textures.Clear();
        foreach (var f in _fonts) Raylib.UnloadFont(f.Native);
        _fonts.Clear();
        if (Raylib.IsShaderValid(_shine)) Raylib.UnloadShader(_shine);
        if (Raylib.IsShaderValid(_hsv)) Raylib.UnloadShader(_hsv);
    }
}
