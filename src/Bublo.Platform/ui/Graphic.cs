using System.Numerics;
using Bublo.Platform.Backend;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Ui;

using Engine = Bublo.Platform.Engine.Engine;

/// <summary>
/// Base of everything drawn on a canvas. Geometry is built in canvas space when the rectangle or a property
/// changed and reused every other frame; colours (tint, group alpha) are applied at draw time.
/// </summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;
    private int _geometryVersion = -1;
    private bool _geometryDirty = true;
    private Rect _bounds;                 // canvas-space bounds of the built geometry
    private bool _boundsValid;

    // filled by the pre-render pass for this frame
    internal float FrameAlpha = 1;
    internal bool FrameBlocks = true;
    internal int FrameClip = -1;
    internal int FrameOrder;
    internal int FrameIndex;
    internal Canvas? FrameCanvas;
    internal GraphicRaycaster? FrameReceiver;

    public Color Color { get => _color; set => _color = value; }
    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;
    public Material? Material { get; set; }
    /// <summary>Colour multiplied in by a selectable's transition (kept apart from <see cref="Color"/>).</summary>
    public Color TintColor { get; private set; } = Color.White;

    public RectTransform RectTransform => GameObject.RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on {Name} needs a RectTransform.");

    /// <summary>The canvas this graphic draws on (its nearest enabled canvas).</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>Sets the transition tint at once (a selectable's colour states).</summary>
    public void CrossFadeColor(Color target) => TintColor = target;

    /// <summary>Rebuild the geometry before the next draw.</summary>
    public void SetVerticesDirty() => _geometryDirty = true;

    /// <summary>Ask for a layout pass (size-affecting change).</summary>
    protected void SetLayoutDirty() { _geometryDirty = true; if (GameObject != null) UiSystem.MarkLayoutDirty(Engine); }

    /// <summary>The colour a draw uses this frame: own colour, tint and the canvas groups' alpha.</summary>
    protected Color DrawColor(Color baseColor)
    {
        var c = baseColor * TintColor;
        return c with { A = c.A * FrameAlpha };
    }

    protected MaterialState MaterialState => Material?.State ?? default;

    internal void DrawGraphic(UiDrawContext dc)
    {
        var rt = RectTransform;
        if (_geometryDirty || rt.Version != _geometryVersion)
        {
            _geometryDirty = false;
            _geometryVersion = rt.Version;
            var m = rt.LocalToWorld;
            var r = rt.RectNoLayout;
            RebuildGeometry(r, m);
            _bounds = WorldBounds(r, m);
            _boundsValid = true;
        }
        Draw(dc);
    }

    /// <summary>False when the graphic is surely outside the clip rectangle (screen px, origin bottom-left).</summary>
    internal bool MayOverlap(Rect clip)
    {
        // bounds of a moved graphic are stale until it is drawn: a culled one would otherwise never come back
        if (!_boundsValid || _geometryDirty || RectTransform.Version != _geometryVersion) return true;
        if (FrameCanvas?.RootCanvas.RenderMode == RenderMode.WorldSpace) return true;
        return _bounds.XMax >= clip.XMin && _bounds.XMin <= clip.XMax && _bounds.YMax >= clip.YMin && _bounds.YMin <= clip.YMax;
    }

    private static Rect WorldBounds(Rect r, Matrix4x4 m)
    {
        var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        var c = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        var d = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Builds the geometry from the local rectangle and the local-to-canvas matrix.</summary>
    protected abstract void RebuildGeometry(Rect rect, Matrix4x4 toCanvas);

    protected abstract void Draw(UiDrawContext dc);

    /// <summary>Whether a screen point (origin bottom-left) hits this graphic; the rectangle by default.</summary>
    public virtual bool HitTest(Vector2 screen) => RectTransform.ContainsScreenPoint(screen);

    /// <summary>Preferred size for layout groups; -1 when the graphic has no opinion.</summary>
    public virtual float GetPreferredSize(int axis) => -1;

    protected internal override void OnEnable() { UiSystem.Install(Engine); _geometryDirty = true; }
}

/// <summary>Quads in canvas space, reused between rebuilds.</summary>
internal sealed class QuadBuffer
{
    private Vector3[] _p = new Vector3[16];
    private Vector2[] _uv = new Vector2[16];
    public int Count;

    public void Clear() => Count = 0;

    /// <summary>Adds a quad from local corners (top-left, top-right, bottom-right, bottom-left) and its UVs.</summary>
    public void Add(Matrix4x4 m, float x0, float y0, float x1, float y1, float u0, float vTop, float u1, float vBottom)
    {
        int i = Count * 4;
        if (i + 4 > _p.Length) { Array.Resize(ref _p, _p.Length * 2); Array.Resize(ref _uv, _uv.Length * 2); }
        _p[i] = Vector3.Transform(new Vector3(x0, y1, 0), m);
        _p[i + 1] = Vector3.Transform(new Vector3(x1, y1, 0), m);
        _p[i + 2] = Vector3.Transform(new Vector3(x1, y0, 0), m);
        _p[i + 3] = Vector3.Transform(new Vector3(x0, y0, 0), m);
        _uv[i] = new Vector2(u0, vTop); _uv[i + 1] = new Vector2(u1, vTop);
        _uv[i + 2] = new Vector2(u1, vBottom); _uv[i + 3] = new Vector2(u0, vBottom);
        Count++;
    }

    /// <summary>Adds a triangle as a quad whose last two corners meet.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc)
    {
        int i = Count * 4;
        if (i + 4 > _p.Length) { Array.Resize(ref _p, _p.Length * 2); Array.Resize(ref _uv, _uv.Length * 2); }
        _p[i] = a; _p[i + 1] = b; _p[i + 2] = c; _p[i + 3] = c;
        _uv[i] = ua; _uv[i + 1] = ub; _uv[i + 2] = uc; _uv[i + 3] = uc;
        Count++;
    }

    public void Draw(UiDrawContext dc, ITexture? texture, Color color, MaterialState material)
    {
        var g = dc.Graphics;
        for (int q = 0; q < Count; q++)
        {
            int i = q * 4;
            var d = new QuadDraw
            {
                Texture = texture,
                P0 = dc.Map(_p[i]), P1 = dc.Map(_p[i + 1]), P2 = dc.Map(_p[i + 2]), P3 = dc.Map(_p[i + 3]),
                Uv0 = _uv[i], Uv1 = _uv[i + 1], Uv2 = _uv[i + 2], Uv3 = _uv[i + 3],
                Color = color,
                Material = material,
            };
            g.DrawQuad(d);
        }
    }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite (or a flat colour without one) stretched, nine-sliced or partly filled over the rectangle.</summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;
    private ImageType _type;
    private bool _preserveAspect;
    private FillMethod _fillMethod;
    private float _fillAmount = 1f;
    private int _fillOrigin;
    private bool _fillClockwise = true;
    private bool _fillCenter = true;
    private float _ppuMultiplier = 1f;
    private readonly QuadBuffer _quads = new();

    public Sprite? Sprite { get => _sprite; set { if (_sprite == value) return; _sprite = value; SetLayoutDirty(); } }
    public ImageType Type { get => _type; set { _type = value; SetVerticesDirty(); } }
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }
    public FillMethod FillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }
    public float FillAmount { get => _fillAmount; set { var v = Math.Clamp(value, 0f, 1f); if (v == _fillAmount) return; _fillAmount = v; SetVerticesDirty(); } }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
    public bool FillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }
    public bool FillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }
    public float PixelsPerUnitMultiplier { get => _ppuMultiplier; set { _ppuMultiplier = value > 0 ? value : 1; SetVerticesDirty(); } }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        RectTransform.SizeDelta = new Vector2(_sprite.TextureRect.Width, _sprite.TextureRect.Height) * (100f / _sprite.PixelsPerUnit);
    }

    public override float GetPreferredSize(int axis) =>
        _sprite == null ? -1 : (axis == 0 ? _sprite.TextureRect.Width : _sprite.TextureRect.Height) * (100f / _sprite.PixelsPerUnit);

    protected override void RebuildGeometry(Rect r, Matrix4x4 m)
    {
        _quads.Clear();
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        var s = _sprite;
        if (s != null)
        {
            var tr = s.TextureRect;
            float tw = s.Texture.Width, th = s.Texture.Height;
            u0 = tr.X / tw; u1 = (tr.X + tr.Width) / tw; v0 = tr.Y / th; v1 = (tr.Y + tr.Height) / th;
        }
        if (_preserveAspect && s != null && s.TextureRect.Height > 0 && r.Height > 0 && _type != ImageType.Sliced)
            r = FitAspect(r, s.TextureRect.Width / s.TextureRect.Height);
        if (_type == ImageType.Sliced && s != null && s.Border != Vector4.Zero) BuildSliced(r, m, s, u0, v0, u1, v1);
        else if (_type == ImageType.Filled) BuildFilled(r, m, u0, v0, u1, v1);
        else _quads.Add(m, r.XMin, r.YMin, r.XMax, r.YMax, u0, v0, u1, v1);
    }

    private Rect FitAspect(Rect r, float aspect)
    {
        var pivot = RectTransform.PivotRaw;
        float rectAspect = r.Width / r.Height;
        if (rectAspect > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
    }

    private void BuildSliced(Rect r, Matrix4x4 m, Sprite s, float u0, float v0, float u1, float v1)
    {
        var b = s.Border; // left, bottom, right, top in pixels
        float unit = 100f / s.PixelsPerUnit / _ppuMultiplier;
        float l = b.X * unit, bo = b.Y * unit, ri = b.Z * unit, t = b.W * unit;
        // borders wider than the rectangle shrink together
        if (l + ri > r.Width && l + ri > 0) { float k = r.Width / (l + ri); l *= k; ri *= k; }
        if (bo + t > r.Height && bo + t > 0) { float k = r.Height / (bo + t); bo *= k; t *= k; }
        float tw = s.Texture.Width, th = s.Texture.Height;
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + l, r.XMax - ri, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + bo, r.YMax - t, r.YMax };
        // each slice's start and end: the border edges, with the middle's (index 1) own pair
        Span<float> us = stackalloc float[] { u0, u0 + b.X / tw, u1 - b.Z / tw, u1, u0 + b.X / tw, u1 - b.Z / tw };
        Span<float> vs = stackalloc float[] { v1, v1 - b.Y / th, v0 + b.W / th, v0, v1 - b.Y / th, v0 + b.W / th }; // v grows downwards
        FitMiddle(us[4..], xs, b.X + b.Z, l + ri, tw);
        FitMiddle(vs[4..], ys, b.Y + b.W, bo + t, th);
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                if (xi == 1 && yi == 1 && !_fillCenter) continue;
                if (xs[xi + 1] <= xs[xi] || ys[yi + 1] <= ys[yi]) continue;
                float ua = xi == 1 ? us[4] : us[xi], ub = xi == 1 ? us[5] : us[xi + 1];
                float va = yi == 1 ? vs[4] : vs[yi], vb = yi == 1 ? vs[5] : vs[yi + 1];
                _quads.Add(m, xs[xi], ys[yi], xs[xi + 1], ys[yi + 1], ua, vb, ub, va);
            }
    }

    // A middle drawn shorter than its texels at the borders' scale shows its centre part instead of being squashed:
    // every slice then samples at one scale. Squashed, it would take a blurrier mip level than its corners and
    // show a light seam along the edges.
    private static void FitMiddle(Span<float> uv, ReadOnlySpan<float> pos, float borderTexels, float borderDrawn, float texSize)
    {
        float drawn = pos[2] - pos[1];
        if (borderDrawn <= 0 || borderTexels <= 0 || drawn <= 0) return;
        float span = (uv[1] - uv[0]) * texSize;
        float wanted = drawn * borderTexels / borderDrawn;
        if (wanted >= MathF.Abs(span)) return;
        float mid = (uv[0] + uv[1]) / 2, half = MathF.CopySign(wanted / 2 / texSize, span);
        uv[0] = mid - half;
        uv[1] = mid + half;
    }

    private void BuildFilled(Rect r, Matrix4x4 m, float u0, float v0, float u1, float v1)
    {
        float f = _fillAmount;
        if (f <= 0) return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
                if (_fillOrigin == 1)
                    _quads.Add(m, r.XMax - r.Width * f, r.YMin, r.XMax, r.YMax, u1 - (u1 - u0) * f, v0, u1, v1);
                else
                    _quads.Add(m, r.XMin, r.YMin, r.XMin + r.Width * f, r.YMax, u0, v0, u0 + (u1 - u0) * f, v1);
                break;
            case FillMethod.Vertical:
                if (_fillOrigin == 1)
                    _quads.Add(m, r.XMin, r.YMax - r.Height * f, r.XMax, r.YMax, u0, v0, u1, v0 + (v1 - v0) * f);
                else
                    _quads.Add(m, r.XMin, r.YMin, r.XMax, r.YMin + r.Height * f, u0, v1 - (v1 - v0) * f, u1, v1);
                break;
            default:
                BuildRadial(r, m, u0, v0, u1, v1, f);
                break;
        }
    }

    // a fan of triangles from the centre, starting at the origin side and sweeping by the fill amount
    private void BuildRadial(Rect r, Matrix4x4 m, float u0, float v0, float u1, float v1, float f)
    {
        if (f >= 1f) { _quads.Add(m, r.XMin, r.YMin, r.XMax, r.YMax, u0, v0, u1, v1); return; }
        float start = _fillOrigin switch { 1 => 0f, 2 => MathF.PI / 2, 3 => MathF.PI, _ => -MathF.PI / 2 };
        float sweep = 2 * MathF.PI * f * (_fillClockwise ? -1 : 1);
        int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / (MathF.PI / 8)));
        var c = r.Center;
        float hx = r.Width / 2, hy = r.Height / 2;
        Vector3 Point(float a, out Vector2 uv)
        {
            // project the direction onto the rectangle's edge so the fill covers corners
            float dx = MathF.Cos(a), dy = MathF.Sin(a);
            float k = 1f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
            float lx = dx * k, ly = dy * k;
            uv = new Vector2(u0 + (u1 - u0) * (lx + 1) / 2, v1 - (v1 - v0) * (ly + 1) / 2);
            return Vector3.Transform(new Vector3(c.X + lx * hx, c.Y + ly * hy, 0), m);
        }
        var center = Vector3.Transform(new Vector3(c, 0), m);
        var uc = new Vector2((u0 + u1) / 2, (v0 + v1) / 2);
        var prev = Point(start, out var uprev);
        for (int i = 1; i <= steps; i++)
        {
            var p = Point(start + sweep * i / steps, out var up);
            _quads.AddTriangle(center, prev, p, uc, uprev, up);
            prev = p; uprev = up;
        }
    }

    protected override void Draw(UiDrawContext dc)
    {
        var c = DrawColor(Color);
        if (c.A <= 0) return;
        _quads.Draw(dc, _sprite?.Texture, c, MaterialState);
    }
}

/// <summary>A texture with a UV rectangle (origin bottom-left); UVs past 1 repeat, the backend samples with wrap.</summary>
public sealed class RawImage : Graphic
{
    private ITexture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);
    private readonly QuadBuffer _quads = new();

    public ITexture? Texture { get => _sprite?.Texture ?? _texture; set { _texture = value; _sprite = null; SetVerticesDirty(); } }
    /// <summary>Draws this sprite's whole texture, following it when the art is rendered again at another size.</summary>
    public Sprite? Sprite { get => _sprite; set { _sprite = value; _texture = value?.Texture; SetVerticesDirty(); } }
    private Sprite? _sprite;
    public Rect UvRect { get => _uvRect; set { _uvRect = value; SetVerticesDirty(); } }
    /// <summary>Rounds the corners (local units, at most half the shorter side); 0 draws a plain rectangle.</summary>
    public float CornerRadius { get => _cornerRadius; set { _cornerRadius = value; SetVerticesDirty(); } }
    private float _cornerRadius;
    private const int CornerSegments = 6;

    protected override void RebuildGeometry(Rect r, Matrix4x4 m)
    {
        _quads.Clear();
        var uv = _uvRect;
        float rad = MathF.Min(_cornerRadius, MathF.Min(r.Width, r.Height) * 0.5f);
        if (rad <= 0)
        {
            // the device's v runs downwards from the top
            _quads.Add(m, r.XMin, r.YMin, r.XMax, r.YMax, uv.XMin, 1 - uv.YMax, uv.XMax, 1 - uv.YMin);
            return;
        }
        AddPart(r, m, r.XMin + rad, r.YMin, r.XMax - rad, r.YMax);
        if (r.Height > 2 * rad)
        {
            AddPart(r, m, r.XMin, r.YMin + rad, r.XMin + rad, r.YMax - rad);
            AddPart(r, m, r.XMax - rad, r.YMin + rad, r.XMax, r.YMax - rad);
        }
        AddCorner(r, m, r.XMax - rad, r.YMax - rad, rad, 0);
        AddCorner(r, m, r.XMin + rad, r.YMax - rad, rad, MathF.PI * 0.5f);
        AddCorner(r, m, r.XMin + rad, r.YMin + rad, rad, MathF.PI);
        AddCorner(r, m, r.XMax - rad, r.YMin + rad, rad, MathF.PI * 1.5f);
    }

    private Vector2 UvAt(Rect r, float x, float y)
    {
        var uv = _uvRect;
        return new Vector2(uv.XMin + (x - r.XMin) / r.Width * uv.Width, 1 - (uv.YMin + (y - r.YMin) / r.Height * uv.Height));
    }

    private void AddPart(Rect r, Matrix4x4 m, float x0, float y0, float x1, float y1)
    {
        if (x1 <= x0 || y1 <= y0) return;
        var a = UvAt(r, x0, y1);
        var b = UvAt(r, x1, y0);
        _quads.Add(m, x0, y0, x1, y1, a.X, a.Y, b.X, b.Y);
    }

    // a quarter-circle fan from the corner's centre
    private void AddCorner(Rect r, Matrix4x4 m, float cx, float cy, float rad, float start)
    {
        var c = Vector3.Transform(new Vector3(cx, cy, 0), m);
        var cuv = UvAt(r, cx, cy);
        float step = MathF.PI * 0.5f / CornerSegments;
        for (int i = 0; i < CornerSegments; i++)
        {
            float a0 = start + i * step, a1 = a0 + step;
            float x0 = cx + MathF.Cos(a0) * rad, y0 = cy + MathF.Sin(a0) * rad;
            float x1 = cx + MathF.Cos(a1) * rad, y1 = cy + MathF.Sin(a1) * rad;
            _quads.AddTriangle(c, Vector3.Transform(new Vector3(x0, y0, 0), m), Vector3.Transform(new Vector3(x1, y1, 0), m),
                cuv, UvAt(r, x0, y0), UvAt(r, x1, y1));
        }
    }

    protected override void Draw(UiDrawContext dc)
    {
        var c = DrawColor(Color);
        if (c.A <= 0) return;
        _quads.Draw(dc, Texture, c, MaterialState);
    }
}
