using System.Numerics;
using Bublo.Platform.Ui;

namespace Bublo.Platform.Engine;

/// <summary>The layout half of <see cref="RectTransform"/>: rectangles computed from anchors in the parent rectangle.</summary>
public partial class RectTransform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    private Rect _rect;                 // local to the pivot
    private bool _placed;               // LocalPosition was written by the layout
    private Vector2 _writtenLocal;      // what the layout wrote, to notice moves made through Position
    internal Transform? LaidParent;
    internal int LaidChildCount = -1;
    internal bool LaidActive;

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            UiSystem.EnsureLayout(Engine);
            return _hasRect ? _rect : LooseRect();
        }
    }

    internal Rect RectNoLayout => _hasRect ? _rect : LooseRect();
    private bool _hasRect;

    private Rect LooseRect() => new(-_pivot.X * _sizeDelta.X, -_pivot.Y * _sizeDelta.Y, _sizeDelta.X, _sizeDelta.Y);

    public Vector2 OffsetMin
    {
        get { var ap = AnchoredPosition; return ap - _sizeDelta * _pivot; }
        set
        {
            var off = value - OffsetMin;
            _sizeDelta -= off;
            AnchoredPosition += off * (Vector2.One - _pivot);
            LayoutChanged();
        }
    }

    public Vector2 OffsetMax
    {
        get { var ap = AnchoredPosition; return ap + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            var off = value - OffsetMax;
            _sizeDelta += off;
            AnchoredPosition += off * _pivot;
            LayoutChanged();
        }
    }

    /// <summary>Sets the size along one axis keeping the anchors (the size delta absorbs the parent's share).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = Parent is RectTransform p ? p.Rect.Size : Vector2.Zero;
        int i = (int)axis;
        var sd = _sizeDelta;
        float span = i == 0 ? (_anchorMax.X - _anchorMin.X) * parentSize.X : (_anchorMax.Y - _anchorMin.Y) * parentSize.Y;
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        SizeDelta = sd;
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right. For an overlay canvas that is screen pixels.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    /// <summary>The bounding rectangle on screen, in pixels, origin bottom-left.</summary>
    public Rect GetScreenRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        var canvas = Canvas.RootOf(this);
        if (canvas != null && canvas.RenderMode == RenderMode.WorldSpace && Engine.MainCamera is Camera cam)
            for (int i = 0; i < 4; i++) c[i] = cam.WorldToScreenPoint(c[i]);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>True when the screen point (origin bottom-left) falls inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var local = ScreenToLocal(screen);
        return local is Vector2 l && Rect.Contains(l);
    }

    /// <summary>A screen point in this rectangle's local space (relative to the pivot).</summary>
    public Vector2? ScreenToLocal(Vector2 screen)
    {
        var canvas = Canvas.RootOf(this);
        Vector3 world = new(screen, 0);
        if (canvas != null && canvas.RenderMode == RenderMode.WorldSpace)
        {
            if (Engine.MainCamera is not Camera cam) return null;
            world = cam.ScreenToWorldPoint(screen);
        }
        if (!Matrix4x4.Invert(LocalToWorld, out var inv)) return null;
        var l = Vector3.Transform(world, inv);
        return new Vector2(l.X, l.Y);
    }

    partial void OnLayoutChanged() => UiSystem.MarkLayoutDirty(Engine);

    // a layout group places children in sibling order
    protected override void OnHierarchyOrderChanged() => UiSystem.MarkLayoutDirty(Engine);

    partial void SyncAnchoredPosition()
    {
        if (!_placed) return;
        var lp = LocalPosition;
        var now = new Vector2(lp.X, lp.Y);
        if (now == _writtenLocal) return;
        _anchoredPosition += now - _writtenLocal;
        _writtenLocal = now;
    }

    partial void SetAnchoredPosition(Vector2 value)
    {
        SyncAnchoredPosition();
        var delta = value - _anchoredPosition;
        _anchoredPosition = value;
        if (delta == Vector2.Zero) return;
        if (_placed)
        {
            // a pure move: no rectangle changes, so shift the transform at once instead of a relayout
            _writtenLocal += delta;
            var lp = LocalPosition;
            LocalPosition = new Vector3(_writtenLocal, lp.Z);
            if (Parent != null && Parent.GameObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true })
                UiSystem.MarkLayoutDirty(Engine);
        }
        else LayoutChanged();
    }

    // ---- used by the layout pass ----

    internal Vector2 AnchorMinRaw => _anchorMin;
    internal Vector2 AnchorMaxRaw => _anchorMax;
    internal Vector2 SizeDeltaRaw => _sizeDelta;
    internal Vector2 PivotRaw => _pivot;

    /// <summary>Sets values without asking for another layout (the layout pass itself drives them).</summary>
    internal void SetDriven(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        SyncAnchoredPosition();
        _anchorMin = anchorMin; _anchorMax = anchorMax; _anchoredPosition = anchoredPosition; _sizeDelta = sizeDelta;
    }

    internal void SetSizeDeltaDriven(Vector2 sizeDelta) => _sizeDelta = sizeDelta;

    /// <summary>Places this rectangle in its parent's rectangle (local to the parent's pivot).</summary>
    internal void PlaceIn(Rect parentRect)
    {
        SyncAnchoredPosition();
        float ax0 = parentRect.X + _anchorMin.X * parentRect.Width, ay0 = parentRect.Y + _anchorMin.Y * parentRect.Height;
        float ax1 = parentRect.X + _anchorMax.X * parentRect.Width, ay1 = parentRect.Y + _anchorMax.Y * parentRect.Height;
        float w = ax1 - ax0 + _sizeDelta.X, h = ay1 - ay0 + _sizeDelta.Y;
        _rect = new Rect(-_pivot.X * w, -_pivot.Y * h, w, h);
        _hasRect = true;
        var pos = new Vector2(ax0 + (ax1 - ax0) * _pivot.X + _anchoredPosition.X, ay0 + (ay1 - ay0) * _pivot.Y + _anchoredPosition.Y);
        WriteLocal(pos);
    }

    /// <summary>Root of a canvas: a given rectangle, positioned by the canvas.</summary>
    internal void PlaceAsRoot(Rect rect)
    {
        _rect = rect;
        _hasRect = true;
        var lp = LocalPosition;
        _writtenLocal = new Vector2(lp.X, lp.Y);
        _placed = false; // the canvas owns its transform; Position writes do not move anchors
    }

    private void WriteLocal(Vector2 pos)
    {
        var lp = LocalPosition;
        if (lp.X != pos.X || lp.Y != pos.Y) LocalPosition = new Vector3(pos, lp.Z);
        _writtenLocal = pos;
        _placed = true;
    }
}
