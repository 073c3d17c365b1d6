using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Ui;

using Engine = Bublo.Platform.Engine.Engine;

public enum RenderMode { ScreenSpaceOverlay, WorldSpace }

/// <summary>
/// Root of a tree of UI elements. Overlay canvases are drawn after the world, lower sorting orders first
/// (then by creation); a nested canvas draws with its parent unless it overrides the sorting.
/// </summary>
public sealed class Canvas : Component
{
    private static long _sequence;
    internal readonly long Sequence = Interlocked.Increment(ref _sequence);
    private int _sortingOrder;
    private RenderMode _renderMode;
    internal CanvasWorldRenderer? WorldRenderer;
    internal int RangeStart, RangeEnd;  // this canvas' slice of the frame's draw list
    internal float AppliedScale = -1;
    internal int AppliedWidth = -1, AppliedHeight = -1;
    internal float AppliedViewWidth = -1;

    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }
    /// <summary>For a nested canvas: draw in its own slot by its own sorting order.</summary>
    public bool OverrideSorting { get; set; }
    /// <summary>Sorting layer of a world-space canvas among the world's renderers.</summary>
    public int SortingLayer { get; set; } = 1;

    public RenderMode RenderMode
    {
        get => _renderMode;
        set { _renderMode = value; if (IsActiveAndEnabled) SyncWorldRenderer(); UiSystem.MarkLayoutDirty(Engine); }
    }

    /// <summary>Screen pixels per canvas unit (set by a <see cref="CanvasScaler"/>; 1 without one).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>Width in screen pixels of the part of the window an overlay canvas covers (centred; the whole width unless its scaler caps the aspect).</summary>
    public float ViewWidth { get; internal set; } = -1f;

    public RectTransform RectTransform => GameObject.RectTransform
        ?? throw new InvalidOperationException($"Canvas {Name} needs a RectTransform (create its object with rectTransform: true).");

    /// <summary>True for a canvas without an enabled canvas above it.</summary>
    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>The canvas this one draws in: itself when root or overriding the sorting.</summary>
    internal bool IsRenderRoot => OverrideSorting || ParentCanvas == null;

    public Canvas RootCanvas
    {
        get { var c = this; while (c.ParentCanvas is Canvas p) c = p; return c; }
    }

    /// <summary>The sorting order this canvas is drawn and hit with.</summary>
    public int EffectiveSortingOrder
    {
        get { var c = this; while (!c.OverrideSorting && c.ParentCanvas is Canvas p) c = p; return c._sortingOrder; }
    }

    /// <summary>The root canvas of the tree an element is in, or null.</summary>
    public static Canvas? RootOf(Transform t)
    {
        Canvas? found = null;
        for (var p = t; p != null; p = p.Parent)
        {
            var c = p.GameObject.GetComponent<Canvas>();
            if (c != null && c.IsActiveAndEnabled) found = c;
        }
        return found;
    }

    /// <summary>The safe area of the screen in this canvas' units, relative to its lower-left corner.</summary>
    public Rect SafeAreaInCanvasUnits()
    {
        var sa = Engine.Screen.SafeArea;
        float s = ScaleFactor <= 0 ? 1 : ScaleFactor;
        return new Rect(sa.X / s, sa.Y / s, sa.Width / s, sa.Height / s);
    }

    /// <summary>The safe area as anchors (0..1 of the screen), ready for AnchorMin/AnchorMax.</summary>
    public static (Vector2 Min, Vector2 Max) SafeAreaAnchors(Engine engine)
    {
        var sa = engine.Screen.SafeArea;
        float w = Math.Max(1, engine.Screen.Width), h = Math.Max(1, engine.Screen.Height);
        return (new Vector2(sa.X / w, sa.Y / h), new Vector2(sa.XMax / w, sa.YMax / h));
    }

    protected internal override void OnEnable()
    {
        if (GameObject.RectTransform == null)
            Log.Warning($"[Canvas] {Name} has no RectTransform; create its object with rectTransform: true. Nothing on it is drawn.");
        UiSystem.Install(Engine).AddCanvas(this);
        SyncWorldRenderer();
    }

    protected internal override void OnDisable()
    {
        UiSystem.Get(Engine)?.RemoveCanvas(this);
        if (WorldRenderer != null) WorldRenderer.Enabled = false;
    }

    private void SyncWorldRenderer()
    {
        if (_renderMode == RenderMode.WorldSpace)
        {
            WorldRenderer ??= GameObject.AddComponent(new CanvasWorldRenderer(this));
            WorldRenderer.Enabled = true;
        }
        else if (WorldRenderer != null) WorldRenderer.Enabled = false;
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>How many screen pixels a canvas unit is: fixed, or following the screen against a reference resolution.</summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    /// <summary>0 follows the width, 1 the height; blended logarithmically in between.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Scale in ConstantPixelSize mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>In a landscape window the canvas takes a centred column of this shape (width over height), as a phone turned upright would show it. 0: the whole window.</summary>
    public float LandscapeColumnAspect { get; set; }

    /// <summary>The pixel width the canvas covers in a window of this size.</summary>
    public float ViewWidth(int screenWidth, int screenHeight) =>
        LandscapeColumnAspect > 0 && screenWidth > screenHeight ? MathF.Min(screenWidth, MathF.Round(screenHeight * LandscapeColumnAspect)) : screenWidth;

    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        var r = ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float lw = MathF.Log2(screenWidth / r.X), lh = MathF.Log2(screenHeight / r.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    protected internal override void OnEnable() => UiSystem.MarkLayoutDirty(Engine);
    protected internal override void OnDisable() => UiSystem.MarkLayoutDirty(Engine);
}

/// <summary>A canvas' input receiver: while it is off, nothing on the canvas gets pointer events.</summary>
public sealed class GraphicRaycaster : Component
{
    /// <summary>Graphics hidden behind nothing else still count; kept for parity with scene settings.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;
}

/// <summary>Fades, disables or makes click-through everything under it.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether an element may be interacted with, by the groups above it.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var list = t.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}

/// <summary>Clips the elements under it to its rectangle (drawing and hits).</summary>
public sealed class RectMask2D : Component
{
    protected internal override void OnEnable() => UiSystem.MarkLayoutDirty(Engine);
    protected internal override void OnDisable() => UiSystem.MarkLayoutDirty(Engine);
}

/// <summary>Draws a world-space canvas among the world's renderers.</summary>
internal sealed class CanvasWorldRenderer : Renderer
{
    private readonly Canvas _canvas;
    public CanvasWorldRenderer(Canvas canvas) => _canvas = canvas;

    public override void Draw(RenderContext ctx)
    {
        SortingLayer = _canvas.SortingLayer;
        SortingOrder = _canvas.SortingOrder;
        UiSystem.Get(Engine)?.DrawCanvas(_canvas, ctx);
    }
}
