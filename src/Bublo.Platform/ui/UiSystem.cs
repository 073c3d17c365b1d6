using System.Numerics;
using Bublo.Platform.Backend;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Ui;

using Engine = Bublo.Platform.Engine.Engine;

/// <summary>
/// The UI of one engine: lays out canvases when something changed (pre-render), draws overlay canvases after the
/// world (render), and answers pointer raycasts with the topmost graphic. Install once with <see cref="Install"/>.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _overlay = new();
    private readonly List<Canvas> _world = new();
    internal readonly List<Graphic> DrawList = new(256);
    internal readonly List<Rect> Clips = new(8);   // screen pixels, origin bottom-left
    private readonly UiDrawContext _dc = new();
    private int _overlayEnd;
    /// <summary>Graphics before this index of the draw list are on overlay canvases (they sit above world canvases).</summary>
    internal int OverlayEnd => _overlayEnd;
    private bool _layoutDirty = true;
    private bool _inLayout;

    public const int RaycastPriority = 100;

    private UiSystem(Engine engine)
    {
        _engine = engine;
        engine.AddSystem(FramePhase.PreRender, new LayoutPhase(this));
        engine.AddSystem(FramePhase.Render, new RenderPhase(this));
        engine.Pointer.AddRaycaster(new UiRaycaster(this));
    }

    /// <summary>Sets the UI up on the engine (once; later calls return the same system).</summary>
    public static UiSystem Install(Engine engine)
    {
        var s = engine.GetService<UiSystem>();
        if (s != null) return s;
        s = new UiSystem(engine);
        engine.SetService(s);
        return s;
    }

    public static UiSystem? Get(Engine? engine) => engine?.GetService<UiSystem>();

    /// <summary>Asks for a layout pass before the next draw (anchors, sizes, text, layout groups changed).</summary>
    public static void MarkLayoutDirty(Engine? engine)
    {
        var s = Get(engine);
        if (s != null) s._layoutDirty = true;
    }

    /// <summary>Runs the pending layout now, so rectangles read in the middle of a frame are current.</summary>
    public static void EnsureLayout(Engine? engine)
    {
        var s = Get(engine);
        if (s == null || s._inLayout) return;
        // a canvas made this frame, or a window resized, has not been scaled to the screen yet
        s.UpdateScalers();
        if (s._layoutDirty) s.RunLayout();
    }

    /// <summary>Number of graphics drawn (or hit-tested) this frame.</summary>
    public int GraphicCount => DrawList.Count;

    internal void AddCanvas(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); _layoutDirty = true; }
    internal void RemoveCanvas(Canvas c) { _canvases.Remove(c); _layoutDirty = true; }

    // ---- pre-render: scale, structure, layout, draw order ----

    private void PreRender()
    {
        UpdateScalers();
        BuildDrawList();
        if (_layoutDirty)
        {
            RunLayout();
            BuildDrawList();
        }
        foreach (var c in _world)
            if (c.WorldRenderer != null) { c.WorldRenderer.SortingLayer = c.SortingLayer; c.WorldRenderer.SortingOrder = c.SortingOrder; }
    }

    private void UpdateScalers()
    {
        int w = _engine.Screen.Width, h = _engine.Screen.Height;
        foreach (var c in _canvases)
        {
            if (c.RenderMode != RenderMode.ScreenSpaceOverlay || !c.IsRootCanvas || c.GameObject.RectTransform == null) continue;
            var scaler = c.GameObject.GetComponent<CanvasScaler>();
            bool scaled = scaler != null && scaler.IsActiveAndEnabled;
            float vw = scaled ? scaler!.ViewWidth(w, h) : w;
            float s = scaled ? scaler!.ComputeScale((int)vw, h) : 1f;
            c.ScaleFactor = s;
            c.ViewWidth = vw;
            if (s == c.AppliedScale && w == c.AppliedWidth && h == c.AppliedHeight && vw == c.AppliedViewWidth) continue;
            c.AppliedScale = s; c.AppliedWidth = w; c.AppliedHeight = h; c.AppliedViewWidth = vw;
            var t = c.Transform;
            t.LocalScale = new Vector3(s, s, 1);
            t.LocalRotation = 0;
            t.Position = new Vector3(w / 2f, h / 2f, 0);
            _layoutDirty = true;
        }
    }

    internal void RunLayout()
    {
        _inLayout = true;
        _layoutDirty = false;
        try
        {
            foreach (var c in _canvases)
            {
                if (!c.IsRootCanvas || c.GameObject.RectTransform is not RectTransform rt) continue;
                if (c.RenderMode == RenderMode.ScreenSpaceOverlay)
                {
                    float s = c.ScaleFactor <= 0 ? 1 : c.ScaleFactor;
                    float vw = c.ViewWidth > 0 ? c.ViewWidth : _engine.Screen.Width;
                    float w = vw / s, h = _engine.Screen.Height / s;
                    rt.SetSizeDeltaDriven(new Vector2(w, h));
                    rt.PlaceAsRoot(new Rect(-w / 2f, -h / 2f, w, h));
                }
                else
                {
                    var sd = rt.SizeDeltaRaw; var pv = rt.PivotRaw;
                    rt.PlaceAsRoot(new Rect(-pv.X * sd.X, -pv.Y * sd.Y, sd.X, sd.Y));
                }
                Record(rt);
                LayoutChildren(rt);
            }
        }
        finally { _inLayout = false; }
    }

    private static void Record(RectTransform rt)
    {
        rt.LaidParent = rt.Parent;
        rt.LaidChildCount = rt.ChildCount;
        rt.LaidActive = rt.GameObject.ActiveSelf;
    }

    private static void LayoutChildren(RectTransform parent)
    {
        var parentRect = parent.RectNoLayout;
        var group = parent.GameObject.GetComponent<LayoutGroup>();
        if (group != null && group.IsActiveAndEnabled) group.Arrange(parent);
        for (int i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i) is not RectTransform child) continue;
            var fitter = child.GameObject.GetComponent<ContentSizeFitter>();
            if (fitter != null && fitter.IsActiveAndEnabled) fitter.Fit(child, parentRect);
            child.PlaceIn(parentRect);
            Record(child);
            LayoutChildren(child);
        }
    }

    private void BuildDrawList()
    {
        DrawList.Clear();
        Clips.Clear();
        _overlay.Clear();
        _world.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled || !c.IsRenderRoot) continue;
            var root = c.RootCanvas;
            if (root.RenderMode == RenderMode.WorldSpace) InsertSorted(_world, c); else InsertSorted(_overlay, c);
        }
        int index = 0;
        foreach (var c in _overlay) Collect(c, ref index);
        _overlayEnd = DrawList.Count;
        foreach (var c in _world) Collect(c, ref index);
    }

    private static void InsertSorted(List<Canvas> list, Canvas c)
    {
        int order = c.EffectiveSortingOrder;
        int i = list.Count;
        while (i > 0)
        {
            var o = list[i - 1];
            int oo = o.EffectiveSortingOrder;
            if (oo < order || (oo == order && o.Sequence < c.Sequence)) break;
            i--;
        }
        list.Insert(i, c);
    }

    private void Collect(Canvas c, ref int index)
    {
        c.RangeStart = DrawList.Count;
        var state = new VisitState
        {
            Alpha = 1, Blocks = true, Clip = -1, Canvas = c, Order = c.EffectiveSortingOrder,
            Receiver = c.GameObject.GetComponent<GraphicRaycaster>() ?? InheritedReceiver(c),
        };
        if (!c.IsRootCanvas) InheritGroupsAndClips(c.Transform.Parent, ref state);
        Visit(c.Transform, state, true, ref index);
        c.RangeEnd = DrawList.Count;
    }

    private static GraphicRaycaster? InheritedReceiver(Canvas c)
    {
        for (var p = c.ParentCanvas; p != null; p = p.ParentCanvas)
            if (p.GameObject.GetComponent<GraphicRaycaster>() is GraphicRaycaster r) return r;
        return null;
    }

    // an overriding nested canvas still fades and clips with the groups and masks above it
    private void InheritGroupsAndClips(Transform? from, ref VisitState s)
    {
        for (var t = from; t != null; t = t.Parent)
        {
            var list = t.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is CanvasGroup g && g.IsActiveAndEnabled) { s.Alpha *= g.Alpha; s.Blocks &= g.BlocksRaycasts; }
                else if (list[i] is RectMask2D m && m.IsActiveAndEnabled && t is RectTransform mrt) PushClip(mrt, ref s);
            }
        }
    }

    private struct VisitState
    {
        public float Alpha;
        public bool Blocks;
        public int Clip;
        public int Order;
        public Canvas Canvas;
        public GraphicRaycaster? Receiver;
    }

    private void Visit(Transform t, VisitState s, bool isRoot, ref int index)
    {
        var go = t.GameObject;
        if (t is RectTransform rt && (rt.LaidParent != t.Parent || rt.LaidChildCount != t.ChildCount || rt.LaidActive != go.ActiveSelf))
            _layoutDirty = true;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        Graphic? graphic = null;
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            switch (comp)
            {
                case Canvas nested when !isRoot && nested.IsActiveAndEnabled:
                    if (nested.OverrideSorting) return; // drawn in its own slot
                    if (go.GetComponent<GraphicRaycaster>() is GraphicRaycaster r) s.Receiver = r;
                    break;
                case CanvasGroup g when g.IsActiveAndEnabled:
                    if (g.IgnoreParentGroups) { s.Alpha = g.Alpha; s.Blocks = g.BlocksRaycasts; }
                    else { s.Alpha *= g.Alpha; s.Blocks &= g.BlocksRaycasts; }
                    break;
                case RectMask2D m when m.IsActiveAndEnabled && t is RectTransform mrt:
                    PushClip(mrt, ref s);
                    break;
                case Graphic gr when gr.IsActiveAndEnabled && graphic == null && t is RectTransform:
                    graphic = gr;
                    break;
            }
        }
        if (graphic != null)
        {
            graphic.FrameAlpha = s.Alpha;
            graphic.FrameBlocks = s.Blocks;
            graphic.FrameClip = s.Clip;
            graphic.FrameOrder = s.Order;
            graphic.FrameCanvas = s.Canvas;
            graphic.FrameReceiver = s.Receiver;
            graphic.FrameIndex = index++;
            DrawList.Add(graphic);
        }
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), s, false, ref index);
    }

    private void PushClip(RectTransform rt, ref VisitState s)
    {
        var r = rt.GetScreenRect();
        if (s.Clip >= 0)
        {
            var o = Clips[s.Clip];
            float x0 = MathF.Max(o.XMin, r.XMin), y0 = MathF.Max(o.YMin, r.YMin);
            float x1 = MathF.Min(o.XMax, r.XMax), y1 = MathF.Min(o.YMax, r.YMax);
            r = Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
        Clips.Add(r);
        s.Clip = Clips.Count - 1;
    }

    // ---- drawing ----

    private void RenderOverlay()
    {
        _dc.Begin(_engine.Graphics, _engine.Screen.Height, null);
        for (int i = 0; i < _overlay.Count; i++) DrawRange(_overlay[i]);
    }

    internal void DrawCanvas(Canvas c, RenderContext ctx)
    {
        _dc.Begin(ctx.Graphics, ctx.ScreenHeight, ctx);
        DrawRange(c);
    }

    private void DrawRange(Canvas c)
    {
        var dc = _dc;
        var rec = _engine.DrawList;
        int current = -1;
        int end = Math.Min(c.RangeEnd, DrawList.Count);
        for (int i = c.RangeStart; i < end; i++)
        {
            var g = DrawList[i];
            if (!g.IsActiveAndEnabled || g.IsDestroyed || g.FrameCanvas != c) continue;
            if (g.FrameClip != current)
            {
                if (current >= 0) dc.Graphics.PopScissor();
                current = g.FrameClip;
                if (current >= 0) dc.Graphics.PushScissor(dc.ToTopLeft(Clips[current]));
            }
            if (current >= 0 && !g.MayOverlap(Clips[current])) continue;
            if (rec != null) rec.Owner = g.GameObject;
            try { g.DrawGraphic(dc); }
            catch (Exception e) { Log.Error($"[UiSystem] drawing {g} failed: {e.Message}"); }
        }
        if (current >= 0) dc.Graphics.PopScissor();
        if (rec != null) rec.Owner = null;
    }

    // ---- raycasting ----

    internal bool Raycast(Vector2 screen, out PointerHit hit)
    {
        hit = default;
        for (int i = _overlayEnd - 1; i >= 0; i--)
            if (TryHit(DrawList[i], screen, ref hit, RaycastPriority)) return true;
        for (int i = DrawList.Count - 1; i >= _overlayEnd; i--)
            if (TryHit(DrawList[i], screen, ref hit, RaycastPriority - 50)) return true;
        return false;
    }

    private bool TryHit(Graphic g, Vector2 screen, ref PointerHit hit, int priority)
    {
        if (!g.RaycastTarget || !g.FrameBlocks || !g.IsActiveAndEnabled || g.IsDestroyed) return false;
        var rc = g.FrameReceiver;
        if (rc == null || !rc.IsActiveAndEnabled) return false;
        if (g.FrameClip >= 0 && g.FrameClip < Clips.Count && !Clips[g.FrameClip].Contains(screen)) return false;
        if (!g.HitTest(screen)) return false;
        hit = new PointerHit { Target = g.GameObject, Priority = priority, Sort = new SortKey(0, g.FrameOrder, 0, g.FrameIndex) };
        return true;
    }

    /// <summary>The topmost graphic that takes pointer events at a screen point (origin bottom-left), if any.</summary>
    public Graphic? GraphicAt(Vector2 screen)
    {
        return Raycast(screen, out var h) ? h.Target.GetComponent<Graphic>() : null;
    }

    private sealed class LayoutPhase : IFrameSystem
    {
        private readonly UiSystem _s;
        public LayoutPhase(UiSystem s) => _s = s;
        public void Tick(Engine engine) => _s.PreRender();
    }

    private sealed class RenderPhase : IFrameSystem
    {
        private readonly UiSystem _s;
        public RenderPhase(UiSystem s) => _s = s;
        public void Tick(Engine engine) => _s.RenderOverlay();
    }

    private sealed class UiRaycaster : IPointerRaycaster
    {
        private readonly UiSystem _s;
        public UiRaycaster(UiSystem s) => _s = s;
        public bool Raycast(Vector2 screenPosition, out PointerHit hit) => _s.Raycast(screenPosition, out hit);
    }
}

/// <summary>Where a graphic draws this call: the device and how canvas space maps to the screen (top-left origin).</summary>
public sealed class UiDrawContext
{
    public IGraphicsDevice Graphics { get; private set; } = null!;
    public int ScreenHeight { get; private set; }
    /// <summary>Set for a world-space canvas: canvas space is world space, seen through the camera.</summary>
    public RenderContext? World { get; private set; }

    internal void Begin(IGraphicsDevice g, int screenHeight, RenderContext? world)
    {
        Graphics = g; ScreenHeight = screenHeight; World = world;
    }

    public Vector2 Map(Vector3 p) => World != null ? World.WorldToScreenTopLeft(p) : new Vector2(p.X, ScreenHeight - p.Y);

    public Rect ToTopLeft(Rect bottomLeft) => new(bottomLeft.X, ScreenHeight - bottomLeft.YMax, bottomLeft.Width, bottomLeft.Height);
}
