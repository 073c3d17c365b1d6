using System.Numerics;
using System.Runtime.CompilerServices;
using Bublo.Platform.Backend;

namespace Bublo.Platform.Engine;

/// <summary>
/// Sits in front of the backend's graphics device and keeps what the last finished frame drew, in order, with the
/// object that drew each call, plus a small copy of every texture's pixels. The accessibility audit reads colours
/// from it (what a text or a control stands on), so it measures the frame the engine drew, whatever the backend.
/// </summary>
public sealed class FrameDrawList : IGraphicsDevice
{
    /// <summary>Longest side of the pixel copy kept per texture.</summary>
    public const int ThumbnailSize = 96;

    public enum CallKind { Quad, Text, RoundedRect, Circle, Line }

    /// <summary>One draw. Coordinates are window pixels from the top left.</summary>
    public struct Call
    {
        public CallKind Kind;
        public ITexture? Texture;
        public Vector2 P0, P1, P2, P3;
        public Vector2 Uv0, Uv1, Uv2, Uv3;
        /// <summary>Text and rounded rectangles: their box. Circles: centre and radius in X, Y, Width.</summary>
        public Rect Box;
        public float Size;
        public Color Color;
        public string? Text;
        /// <summary>The clip in force, or a rectangle of width -1 for none.</summary>
        public Rect Clip;
        public GameObject? Owner;
        /// <summary>What drew the call when no object did (the key focus ring).</summary>
        public string? OwnerLabel;
    }

    /// <summary>Straight RGBA pixels of a texture, reduced to at most <see cref="ThumbnailSize"/> a side.</summary>
    public sealed class Thumbnail
    {
        public int Width { get; init; }
        public int Height { get; init; }
        public required byte[] Rgba { get; init; }

        /// <summary>The texel at texture coordinates (0..1, origin top-left), nearest.</summary>
        public Color Sample(Vector2 uv)
        {
            int x = Math.Clamp((int)(uv.X * Width), 0, Width - 1);
            int y = Math.Clamp((int)(uv.Y * Height), 0, Height - 1);
            int i = (y * Width + x) * 4;
            return new Color(Rgba[i] / 255f, Rgba[i + 1] / 255f, Rgba[i + 2] / 255f, Rgba[i + 3] / 255f);
        }
    }

    private readonly IGraphicsDevice _inner;
    private readonly ConditionalWeakTable<ITexture, Thumbnail> _thumbs = new();
    private readonly Stack<Rect> _clips = new();
    private List<Call> _calls = new(1024);
    private List<Call> _last = new(1024);

    public FrameDrawList(IGraphicsDevice inner) => _inner = inner;

    /// <summary>The device every call goes on to.</summary>
    public IGraphicsDevice Inner => _inner;

    /// <summary>The object drawing now; the draw loops set it before each renderer or graphic.</summary>
    public GameObject? Owner { get; set; }
    public string? OwnerLabel { get; set; }

    /// <summary>The calls of the last finished frame, in drawing order.</summary>
    public IReadOnlyList<Call> LastFrame => _last;
    /// <summary>The colour the last finished frame was cleared with.</summary>
    public Color LastClear { get; private set; }
    private Color _clear;

    public Thumbnail? PixelsOf(ITexture? texture) =>
        texture != null && _thumbs.TryGetValue(texture, out var t) ? t : null;

    /// <summary>Gives a texture made without pixels (a headless placeholder) the pixels it stands for.</summary>
    public void SetPixels(ITexture texture, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return;
        _thumbs.AddOrUpdate(texture, Reduce(width, height, rgba));
    }

    public ITexture CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba)
    {
        var tex = _inner.CreateTexture(name, width, height, rgba);
        SetPixels(tex, width, height, rgba);
        return tex;
    }

    public void DestroyTexture(ITexture texture)
    {
        _thumbs.Remove(texture);
        _inner.DestroyTexture(texture);
    }

    // a box filter over premultiplied texels, read back straight
    private static Thumbnail Reduce(int w, int h, ReadOnlySpan<byte> src)
    {
        int step = Math.Max(1, (int)MathF.Ceiling(Math.Max(w, h) / (float)ThumbnailSize));
        int tw = (w + step - 1) / step, th = (h + step - 1) / step;
        var dst = new byte[tw * th * 4];
        for (int ty = 0; ty < th; ty++)
            for (int tx = 0; tx < tw; tx++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                int n = 0;
                for (int y = ty * step; y < Math.Min(h, (ty + 1) * step); y++)
                    for (int x = tx * step; x < Math.Min(w, (tx + 1) * step); x++)
                    {
                        int i = (y * w + x) * 4;
                        float al = src[i + 3] / 255f;
                        r += src[i] * al; g += src[i + 1] * al; b += src[i + 2] * al; a += al;
                        n++;
                    }
                int o = (ty * tw + tx) * 4;
                if (a > 0)
                {
                    dst[o] = (byte)Math.Clamp(r / a, 0, 255);
                    dst[o + 1] = (byte)Math.Clamp(g / a, 0, 255);
                    dst[o + 2] = (byte)Math.Clamp(b / a, 0, 255);
                }
                dst[o + 3] = (byte)Math.Clamp(a / n * 255f, 0, 255);
            }
        return new Thumbnail { Width = tw, Height = th, Rgba = dst };
    }

    public IFont? LoadFont(string path, int baseSize, ReadOnlySpan<int> codepoints) => _inner.LoadFont(path, baseSize, codepoints);

    public void BeginFrame(Color clear)
    {
        _calls.Clear();
        _clips.Clear();
        _clear = clear;
        Owner = null;
        OwnerLabel = null;
        _inner.BeginFrame(clear);
    }

    private Rect CurrentClip => _clips.Count > 0 ? _clips.Peek() : new Rect(0, 0, -1, -1);

    private void Add(Call c)
    {
        c.Clip = CurrentClip;
        c.Owner = Owner;
        c.OwnerLabel = OwnerLabel;
        _calls.Add(c);
    }

    public void DrawQuad(in QuadDraw q)
    {
        Add(new Call
        {
            Kind = CallKind.Quad, Texture = q.Texture, P0 = q.P0, P1 = q.P1, P2 = q.P2, P3 = q.P3,
            Uv0 = q.Uv0, Uv1 = q.Uv1, Uv2 = q.Uv2, Uv3 = q.Uv3, Color = q.Color,
        });
        _inner.DrawQuad(q);
    }

    public void DrawText(IFont font, string text, Vector2 topLeft, float size, float spacing, Color color)
    {
        var m = _inner.MeasureText(font, text, size, spacing);
        Add(new Call { Kind = CallKind.Text, Box = new Rect(topLeft.X, topLeft.Y, m.X, MathF.Max(m.Y, size)), Size = size, Color = color, Text = text });
        _inner.DrawText(font, text, topLeft, size, spacing, color);
    }

    public Vector2 MeasureText(IFont? font, string text, float size, float spacing) => _inner.MeasureText(font, text, size, spacing);

    public void DrawRoundedRect(Rect rectTopLeft, float roundness, Color color)
    {
        Add(new Call { Kind = CallKind.RoundedRect, Box = rectTopLeft, Size = roundness, Color = color });
        _inner.DrawRoundedRect(rectTopLeft, roundness, color);
    }

    public void DrawCircle(Vector2 center, float radius, Color color)
    {
        Add(new Call { Kind = CallKind.Circle, Box = new Rect(center.X, center.Y, radius, radius), Color = color });
        _inner.DrawCircle(center, radius, color);
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color)
    {
        Add(new Call { Kind = CallKind.Line, P0 = a, P1 = b, Size = thickness, Color = color });
        _inner.DrawLine(a, b, thickness, color);
    }

    public void PushScissor(Rect rectTopLeft)
    {
        _clips.Push(rectTopLeft);
        _inner.PushScissor(rectTopLeft);
    }

    public void PopScissor()
    {
        if (_clips.Count > 0) _clips.Pop();
        _inner.PopScissor();
    }

    public void EndFrame()
    {
        (_last, _calls) = (_calls, _last);
        LastClear = _clear;
        _inner.EndFrame();
    }

    public bool SaveScreenshot(string path) => _inner.SaveScreenshot(path);

    // ---- reading colours back ----

    /// <summary>
    /// The colour at a window point (top-left origin) after the calls before <paramref name="end"/> that
    /// <paramref name="include"/> lets through, blended in order over the clear colour. Texts count as not
    /// covering: their glyphs leave most of their box to what is beneath.
    /// </summary>
    public Color Composite(Vector2 p, int end, Func<int, Call, bool>? include = null)
    {
        var c = LastClear with { A = 1 };
        var list = _last;
        end = Math.Min(end, list.Count);
        for (int i = 0; i < end; i++)
        {
            var call = list[i];
            if (call.Kind == CallKind.Text) continue;
            if (include != null && !include(i, call)) continue;
            if (ColourAt(call, p) is not Color s || s.A <= 0) continue;
            c = Over(s, c);
        }
        return c;
    }

    /// <summary>A colour with alpha laid over an opaque one.</summary>
    public static Color Over(Color top, Color under)
    {
        float a = Math.Clamp(top.A, 0, 1);
        return new Color(top.R * a + under.R * (1 - a), top.G * a + under.G * (1 - a), top.B * a + under.B * (1 - a), 1);
    }

    /// <summary>What one call puts at a point (with its alpha), or null where it does not reach.</summary>
    public Color? ColourAt(in Call call, Vector2 p)
    {
        if (call.Clip.Width >= 0 && !call.Clip.Contains(p)) return null;
        switch (call.Kind)
        {
            case CallKind.Quad:
                if (QuadUv(call, p) is not Vector2 uv) return null;
                if (call.Texture == null) return call.Color;
                var t = PixelsOf(call.Texture);
                // a texture without pixels (one that failed to draw) is left out rather than guessed
                return t == null ? null : t.Sample(uv) * call.Color;
            case CallKind.RoundedRect:
                return InRoundedRect(call.Box, call.Size, p) ? call.Color : null;
            case CallKind.Circle:
                return Vector2.DistanceSquared(p, new Vector2(call.Box.X, call.Box.Y)) <= call.Box.Width * call.Box.Width ? call.Color : null;
            case CallKind.Line:
                return DistanceToSegment(p, call.P0, call.P1) <= call.Size / 2 ? call.Color : null;
            default:
                return null;
        }
    }

    private static bool InRoundedRect(Rect r, float roundness, Vector2 p)
    {
        if (!r.Contains(p)) return false;
        float rad = Math.Clamp(roundness, 0, 1) * MathF.Min(r.Width, r.Height) / 2;
        float dx = MathF.Max(0, MathF.Max(r.XMin + rad - p.X, p.X - (r.XMax - rad)));
        float dy = MathF.Max(0, MathF.Max(r.YMin + rad - p.Y, p.Y - (r.YMax - rad)));
        return dx * dx + dy * dy <= rad * rad + 0.01f;
    }

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    // texture coordinates of a point inside a quad (a parallelogram, or a triangle when its last corners meet)
    private static Vector2? QuadUv(in Call q, Vector2 p)
    {
        if (q.P2 == q.P3)
        {
            if (Barycentric(q.P0, q.P1, q.P2, p) is not Vector3 w) return null;
            return q.Uv0 * w.X + q.Uv1 * w.Y + q.Uv2 * w.Z;
        }
        var e1 = q.P1 - q.P0;
        var e2 = q.P3 - q.P0;
        float det = e1.X * e2.Y - e1.Y * e2.X;
        if (MathF.Abs(det) < 1e-6f) return null;
        var d = p - q.P0;
        float s = (d.X * e2.Y - d.Y * e2.X) / det;
        float t = (e1.X * d.Y - e1.Y * d.X) / det;
        if (s < 0 || s > 1 || t < 0 || t > 1) return null;
        return q.Uv0 + (q.Uv1 - q.Uv0) * s + (q.Uv3 - q.Uv0) * t;
    }

    private static Vector3? Barycentric(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
    {
        var v0 = b - a; var v1 = c - a; var v2 = p - a;
        float den = v0.X * v1.Y - v1.X * v0.Y;
        if (MathF.Abs(den) < 1e-6f) return null;
        float v = (v2.X * v1.Y - v1.X * v2.Y) / den;
        float w = (v0.X * v2.Y - v2.X * v0.Y) / den;
        float u = 1 - v - w;
        if (u < 0 || v < 0 || w < 0) return null;
        return new Vector3(u, v, w);
    }
}
