using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Ui;

using Engine = Bublo.Platform.Engine.Engine;

/// <summary>Padding inside a layout group, in canvas units.</summary>
public struct RectOffset
{
    public float Left, Right, Top, Bottom;
    public RectOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes a layout group gives an element, or takes it out of the layout. -1 means unset.</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;

    protected internal override void OnEnable() => UiSystem.MarkLayoutDirty(Engine);
    protected internal override void OnDisable() => UiSystem.MarkLayoutDirty(Engine);
}

/// <summary>Sizes of elements as layout groups see them.</summary>
public static class LayoutUtility
{
    public static bool Ignored(RectTransform rt)
    {
        if (!rt.GameObject.ActiveSelf) return true;
        var le = rt.GameObject.GetComponent<LayoutElement>();
        return le != null && le.IsActiveAndEnabled && le.IgnoreLayout;
    }

    /// <summary>The preferred size along an axis (0 horizontal, 1 vertical).</summary>
    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        var go = rt.GameObject;
        float min = GetMinSize(rt, axis);
        var le = go.GetComponent<LayoutElement>();
        if (le != null && le.IsActiveAndEnabled)
        {
            float p = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            if (p >= 0) return MathF.Max(p, min);
        }
        var group = go.GetComponent<LayoutGroup>();
        if (group != null && group.IsActiveAndEnabled) return MathF.Max(group.GetPreferredSize(rt, axis), min);
        var g = go.GetComponent<Graphic>();
        if (g != null && g.IsActiveAndEnabled && g.GetPreferredSize(axis) is float gp && gp >= 0) return MathF.Max(gp, min);
        return min;
    }

    public static float GetMinSize(RectTransform rt, int axis)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le == null || !le.IsActiveAndEnabled) return 0;
        float m = axis == 0 ? le.MinWidth : le.MinHeight;
        return m < 0 ? 0 : m;
    }

    public static float GetFlexibleSize(RectTransform rt, int axis)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le == null || !le.IsActiveAndEnabled) return 0;
        float f = axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
        return f < 0 ? 0 : f;
    }

    /// <summary>The size the element has now (without a layout group driving it).</summary>
    public static float GetCurrentSize(RectTransform rt, int axis)
    {
        var r = rt.RectNoLayout;
        return axis == 0 ? r.Width : r.Height;
    }
}

/// <summary>Base of the groups that place their children. They run in the layout pass, top-down.</summary>
public abstract class LayoutGroup : Component
{
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    public RectOffset Padding { get => _padding; set { _padding = value; Dirty(); } }
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; Dirty(); } }

    protected void Dirty() { if (GameObject != null) UiSystem.MarkLayoutDirty(Engine); }

    protected internal override void OnEnable() => Dirty();
    protected internal override void OnDisable() => Dirty();

    /// <summary>Sets the anchors, positions and (where driven) sizes of the children.</summary>
    internal abstract void Arrange(RectTransform self);

    public abstract float GetPreferredSize(RectTransform self, int axis);

    /// <summary>Puts a child's top-left corner at (x, y) from the parent's top-left, with the given size.</summary>
    protected static void Place(RectTransform child, float x, float y, float w, float h)
    {
        var pivot = child.PivotRaw;
        var top = new Vector2(0, 1);
        child.SetDriven(top, top, new Vector2(x + w * pivot.X, -(y + h * (1 - pivot.Y))), new Vector2(w, h));
    }
}

/// <summary>Children in a row (horizontal) or a column (vertical).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _controlWidth, _controlHeight;
    private bool _expandWidth = true, _expandHeight = true;
    private readonly List<RectTransform> _children = new();

    protected abstract int MainAxis { get; }

    public float Spacing { get => _spacing; set { _spacing = value; Dirty(); } }
    public bool ChildControlWidth { get => _controlWidth; set { _controlWidth = value; Dirty(); } }
    public bool ChildControlHeight { get => _controlHeight; set { _controlHeight = value; Dirty(); } }
    public bool ChildForceExpandWidth { get => _expandWidth; set { _expandWidth = value; Dirty(); } }
    public bool ChildForceExpandHeight { get => _expandHeight; set { _expandHeight = value; Dirty(); } }

    private bool Controls(int axis) => axis == 0 ? _controlWidth : _controlHeight;
    private bool Expands(int axis) => axis == 0 ? _expandWidth : _expandHeight;

    private void Gather(RectTransform self)
    {
        _children.Clear();
        for (int i = 0; i < self.ChildCount; i++)
            if (self.GetChild(i) is RectTransform c && !LayoutUtility.Ignored(c)) _children.Add(c);
    }

    private float ChildSize(RectTransform c, int axis) =>
        Controls(axis) ? LayoutUtility.GetPreferredSize(c, axis) : LayoutUtility.GetCurrentSize(c, axis);

    public override float GetPreferredSize(RectTransform self, int axis)
    {
        Gather(self);
        var pad = Padding;
        float total = axis == 0 ? pad.Horizontal : pad.Vertical;
        if (axis == MainAxis)
        {
            for (int i = 0; i < _children.Count; i++) total += ChildSize(_children[i], axis);
            if (_children.Count > 1) total += _spacing * (_children.Count - 1);
            return total;
        }
        float max = 0;
        foreach (var c in _children) max = MathF.Max(max, ChildSize(c, axis));
        return total + max;
    }

    internal override void Arrange(RectTransform self)
    {
        Gather(self);
        var r = self.RectNoLayout;
        var pad = Padding;
        int main = MainAxis, cross = 1 - main;
        float availMain = main == 0 ? r.Width - pad.Horizontal : r.Height - pad.Vertical;
        float availCross = cross == 0 ? r.Width - pad.Horizontal : r.Height - pad.Vertical;
        int n = _children.Count;
        if (n == 0) return;

        float used = _spacing * (n - 1), flexTotal = 0;
        for (int i = 0; i < n; i++)
        {
            used += ChildSize(_children[i], main);
            flexTotal += Expands(main) ? 1 : LayoutUtility.GetFlexibleSize(_children[i], main);
        }
        float extra = MathF.Max(0, availMain - used);
        // with nothing to take the free space, the block is aligned inside the group
        float start = flexTotal > 0 ? 0 : extra * (main == 0 ? ChildAlignment.Horizontal() : ChildAlignment.FromTop());
        float crossAlign = cross == 0 ? ChildAlignment.Horizontal() : ChildAlignment.FromTop();

        float pos = start;
        for (int i = 0; i < n; i++)
        {
            var c = _children[i];
            float size = ChildSize(c, main);
            float flex = Expands(main) ? 1 : LayoutUtility.GetFlexibleSize(c, main);
            float slot = size + (flexTotal > 0 ? extra * flex / flexTotal : 0);
            if (Controls(main)) size = slot;

            float csize;
            if (Controls(cross))
            {
                float pref = LayoutUtility.GetPreferredSize(c, cross);
                csize = Expands(cross) || LayoutUtility.GetFlexibleSize(c, cross) > 0 ? MathF.Max(availCross, LayoutUtility.GetMinSize(c, cross)) : MathF.Min(pref, MathF.Max(availCross, LayoutUtility.GetMinSize(c, cross)));
            }
            else csize = LayoutUtility.GetCurrentSize(c, cross);
            float coff = (availCross - csize) * crossAlign;
            // a child that does not fill its slot sits in it by the alignment
            float moff = (slot - size) * (main == 0 ? ChildAlignment.Horizontal() : ChildAlignment.FromTop());

            if (main == 0) Place(c, pad.Left + pos + moff, pad.Top + coff, size, csize);
            else Place(c, pad.Left + coff, pad.Top + pos + moff, csize, size);
            pos += slot + _spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

/// <summary>Cells of one size in rows from the upper left, with a fixed number of columns (or as many as fit).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum ConstraintMode { Flexible, FixedColumnCount, FixedRowCount }
    /// <summary>The direction cells fill first: along a row (horizontal) or down a column (vertical).</summary>
    public enum Axis { Horizontal, Vertical }

    private Vector2 _cellSize = new(100, 100);
    private Axis _startAxis = Axis.Horizontal;
    private Vector2 _spacing;
    private ConstraintMode _constraint = ConstraintMode.Flexible;
    private int _constraintCount = 2;
    private readonly List<RectTransform> _children = new();

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; Dirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; Dirty(); } }
    public ConstraintMode Constraint { get => _constraint; set { _constraint = value; Dirty(); } }
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); Dirty(); } }
    public Axis StartAxis { get => _startAxis; set { _startAxis = value; Dirty(); } }

    private void Gather(RectTransform self)
    {
        _children.Clear();
        for (int i = 0; i < self.ChildCount; i++)
            if (self.GetChild(i) is RectTransform c && !LayoutUtility.Ignored(c)) _children.Add(c);
    }

    private int Columns(float width, int n)
    {
        if (n == 0) return 1;
        switch (_constraint)
        {
            case ConstraintMode.FixedColumnCount: return _constraintCount;
            case ConstraintMode.FixedRowCount: return Math.Max(1, (n + _constraintCount - 1) / _constraintCount);
            default:
                float avail = width - Padding.Horizontal + _spacing.X;
                int cols = _cellSize.X + _spacing.X <= 0 ? n : (int)MathF.Floor((avail + 0.001f) / (_cellSize.X + _spacing.X));
                return Math.Clamp(cols, 1, n);
        }
    }

    public override float GetPreferredSize(RectTransform self, int axis)
    {
        Gather(self);
        int n = _children.Count;
        int cols = Columns(self.RectNoLayout.Width, n);
        int rows = n == 0 ? 0 : (n + cols - 1) / cols;
        if (n > 0 && _startAxis == Axis.Vertical && _constraint == ConstraintMode.FixedRowCount)
        {
            rows = Math.Min(_constraintCount, n);
            cols = (n + rows - 1) / rows;
        }
        if (axis == 0)
        {
            int c = Math.Min(cols, Math.Max(n, 1));
            return Padding.Horizontal + c * _cellSize.X + Math.Max(0, c - 1) * _spacing.X;
        }
        return Padding.Vertical + rows * _cellSize.Y + Math.Max(0, rows - 1) * _spacing.Y;
    }

    internal override void Arrange(RectTransform self)
    {
        Gather(self);
        int n = _children.Count;
        if (n == 0) return;
        var r = self.RectNoLayout;
        int cols = Columns(r.Width, n);
        int rows = (n + cols - 1) / cols;
        // filling down the columns first, a fixed row count is the length of each column
        if (_startAxis == Axis.Vertical && _constraint == ConstraintMode.FixedRowCount) rows = Math.Min(_constraintCount, n);
        int usedCols = _startAxis == Axis.Vertical ? (n + rows - 1) / rows : Math.Min(cols, n);
        float blockW = usedCols * _cellSize.X + (usedCols - 1) * _spacing.X;
        float blockH = rows * _cellSize.Y + (rows - 1) * _spacing.Y;
        float x0 = Padding.Left + (r.Width - Padding.Horizontal - blockW) * ChildAlignment.Horizontal();
        float y0 = Padding.Top + (r.Height - Padding.Vertical - blockH) * ChildAlignment.FromTop();
        for (int i = 0; i < n; i++)
        {
            var (col, row) = _startAxis == Axis.Vertical ? (i / rows, i % rows) : (i % cols, i / cols);
            Place(_children[i], x0 + col * (_cellSize.X + _spacing.X), y0 + row * (_cellSize.Y + _spacing.Y), _cellSize.X, _cellSize.Y);
        }
    }
}

/// <summary>Resizes its own rectangle to the preferred size of its content (a layout group or a text).</summary>
public sealed class ContentSizeFitter : Component
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    private FitMode _horizontal, _vertical;
    public FitMode HorizontalFit { get => _horizontal; set { _horizontal = value; UiSystem.MarkLayoutDirty(GameObject?.Engine); } }
    public FitMode VerticalFit { get => _vertical; set { _vertical = value; UiSystem.MarkLayoutDirty(GameObject?.Engine); } }

    protected internal override void OnEnable() => UiSystem.MarkLayoutDirty(Engine);

    internal void Fit(RectTransform rt, Rect parentRect)
    {
        var sd = rt.SizeDeltaRaw;
        var a0 = rt.AnchorMinRaw; var a1 = rt.AnchorMaxRaw;
        if (_horizontal != FitMode.Unconstrained)
        {
            float size = _horizontal == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, 0) : LayoutUtility.GetPreferredSize(rt, 0);
            sd.X = size - (a1.X - a0.X) * parentRect.Width;
        }
        if (_vertical != FitMode.Unconstrained)
        {
            // the width must be current before a wrapped text or a grid reports its height
            rt.SetSizeDeltaDriven(sd);
            rt.PlaceIn(parentRect);
            float size = _vertical == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, 1) : LayoutUtility.GetPreferredSize(rt, 1);
            sd.Y = size - (a1.Y - a0.Y) * parentRect.Height;
        }
        rt.SetSizeDeltaDriven(sd);
    }
}
