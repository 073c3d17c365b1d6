using System.Numerics;
using Bublo.Platform.Backend;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Ui;

using Engine = Bublo.Platform.Engine.Engine;

/// <summary>How the keys steer: free choice with directions and confirm, or one switch with a moving focus.</summary>
public enum NavigationMode { Keys, Switch }

/// <summary>What the player last steered with, for the prompt glyphs.</summary>
public enum KeyDevice { Keyboard, Gamepad }

/// <summary>One thing the keys can focus and choose.</summary>
public sealed class FocusTarget
{
    public required GameObject Object { get; init; }
    /// <summary>Screen pixels, origin bottom-left: where the ring goes.</summary>
    public required Rect Screen { get; init; }
    /// <summary>Where a tap lands (origin bottom-left).</summary>
    public required Vector2 Point { get; init; }
    /// <summary>What confirm does; null taps <see cref="Point"/>.</summary>
    public Action? Confirm { get; init; }
    public bool Round { get; init; }
}

/// <summary>The keys of one frame, as the navigation reads them.</summary>
public readonly record struct NavKeys(Vector2 Direction, int StepX, int StepY, bool Confirm, bool ConfirmHeld, bool Next);

/// <summary>A part of the screen with targets of its own (the game board), offered ahead of the buttons.</summary>
public interface IFocusSource
{
    /// <summary>Adds what the keys can reach now, in its natural order.</summary>
    void Collect(KeyNavigation nav, List<FocusTarget> into);

    /// <summary>Sees the keys before the focus moves; true when it used them itself (carrying a piece, a free cursor).</summary>
    bool Steer(KeyNavigation nav, in NavKeys keys);
}

/// <summary>
/// Plays the child's side without a pointer: a focus ring over the reachable buttons (and whatever the sources
/// offer), moved by directions or by a scan, and chosen with confirm. Choosing taps a steered pointer at the
/// target, so every press takes the same route a finger does.
/// </summary>
public sealed class KeyNavigation
{
    public const float DefaultScanInterval = 1.5f;
    private const float RepeatDelay = 0.45f, RepeatEvery = 0.18f;
    private const int TapFrames = 3;

    private readonly Engine _engine;
    private readonly List<IFocusSource> _sources = new();
    private readonly List<FocusTarget> _targets = new(32);
    private readonly List<FocusTarget> _ui = new(32);
    private GameObject? _focus;
    private Rect _focusRect;
    private bool _focusRound;
    private float _repeatX, _repeatY;
    private float _scanClock;
    private float _time;

    // the steered pointer
    private Vector2 _pointer;
    private bool _held;
    private int _tapFrames;
    private bool _owned;
    private Vector2? _cursor;
    private float _cursorRadius;

    public NavigationMode Mode { get; set; } = NavigationMode.Keys;
    /// <summary>Seconds between steps of the scan (one-switch mode), 1 to 4.</summary>
    public float ScanInterval { get; set; } = DefaultScanInterval;
    /// <summary>Keys are being used: the ring shows. A mouse move ends it (keys mode).</summary>
    public bool Active { get; private set; }
    /// <summary>The prompt glyphs show: a key or button was used since the mouse last moved.</summary>
    public bool PromptsVisible { get; private set; }
    public KeyDevice LastDevice { get; private set; } = KeyDevice.Keyboard;
    /// <summary>The one switch was pressed this frame (switch mode only).</summary>
    public bool SwitchPressed { get; private set; }
    /// <summary>Keeps the ring still (reduced motion).</summary>
    public bool StillRing { get; set; }
    /// <summary>Draws the ring and cursor bolder and darker (high contrast).</summary>
    public bool HighContrast { get; set; }
    /// <summary>Draws a large ring around the mouse pointer, easier to follow than the system's arrow.</summary>
    public bool LargePointer { get; set; }

    public GameObject? Focused => _focus != null && !_focus.IsDestroyed ? _focus : null;
    public IReadOnlyList<FocusTarget> Targets => _targets;
    public Vector2 PointerPosition => _pointer;
    public bool PointerHeld => _held;
    public Engine Engine => _engine;

    private KeyNavigation(Engine engine)
    {
        _engine = engine;
        engine.AddSystem(FramePhase.EarlyUpdate, new TickPhase(this));
        engine.AddSystem(FramePhase.Render, new DrawPhase(this));
    }

    /// <summary>Sets the navigation up on the engine (once). Install after the UI so the ring draws on top.</summary>
    public static KeyNavigation Install(Engine engine)
    {
        var n = engine.GetService<KeyNavigation>();
        if (n != null) return n;
        UiSystem.Install(engine);
        n = new KeyNavigation(engine);
        engine.SetService(n);
        return n;
    }

    public static KeyNavigation? Get(Engine? engine) => engine?.GetService<KeyNavigation>();

    public void AddSource(IFocusSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    public void RemoveSource(IFocusSource s) => _sources.Remove(s);

    // ---- the steered pointer, for sources ----

    /// <summary>Presses the steered pointer at a point and keeps it held.</summary>
    public void Press(Vector2 screen) { _pointer = screen; _held = true; _tapFrames = 0; _owned = true; }
    public void MovePointer(Vector2 screen) { _pointer = screen; _owned = true; }
    public void Release() { _held = false; _tapFrames = 0; }

    /// <summary>Presses for a few frames and lets go: a click for a button, a touch for a bubble.</summary>
    public void Tap(Vector2 screen) { _pointer = screen; _held = true; _tapFrames = TapFrames; _owned = true; }

    /// <summary>Shows a soft round cursor this frame (a free cursor over the bubbles).</summary>
    public void ShowCursor(Vector2 screen, float radius) { _cursor = screen; _cursorRadius = radius; }

    /// <summary>The round cursor's centre (screen pixels, origin bottom-left) while it shows, and its radius.</summary>
    public Vector2? Cursor => _cursor;
    public float CursorRadius => _cursorRadius;

    /// <summary>Puts the ring on an object the keys reach.</summary>
    public void FocusOn(FocusTarget t)
    {
        bool moved = _focus != t.Object;
        _focus = t.Object; _focusRect = t.Screen; _focusRound = t.Round;
        if (moved && t.Object.GetComponentInParent<ScrollRect>() is { Viewport: { } vp, Content: not null } scroll
            && IsUnder(t.Object.Transform, scroll.Content))
            ScrollIntoView(scroll, vp.GetScreenRect(), t.Screen);
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t.Parent; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>Moves a list's content so a rectangle of it is inside the list's view (screen pixels).</summary>
    private static void ScrollIntoView(ScrollRect scroll, Rect view, Rect item)
    {
        const float margin = 12f;
        float dy = 0, dx = 0;
        if (scroll.Vertical)
        {
            if (item.YMin < view.YMin + margin) dy = view.YMin + margin - item.YMin;
            else if (item.YMax > view.YMax - margin) dy = view.YMax - margin - item.YMax;
        }
        if (scroll.Horizontal)
        {
            if (item.XMin < view.XMin + margin) dx = view.XMin + margin - item.XMin;
            else if (item.XMax > view.XMax - margin) dx = view.XMax - margin - item.XMax;
        }
        if (dx == 0 && dy == 0) return;
        var content = scroll.Content!;
        float scale = MathF.Max(0.0001f, content.LossyScale.X);
        scroll.StopMovement();
        content.AnchoredPosition += new Vector2(dx, dy) / scale;
    }

    public void ClearFocus() => _focus = null;

    // ---- the frame ----

    private void Tick()
    {
        var input = _engine.Input;
        float dt = _engine.Time.UnscaledDeltaTime;
        _time += dt;
        _cursor = null;
        var keys = ReadKeys(input, dt, out bool used);
        SwitchPressed = Mode == NavigationMode.Switch && keys.Confirm;
        // the first key after the mouse only shows where the ring is: it neither moves it nor presses anything
        if (used && !Active && Mode == NavigationMode.Keys) keys = default;
        if (used) { Active = true; PromptsVisible = true; }
        if (input.DevicePointerMoved && !_held)
        {
            PromptsVisible = false;
            _owned = false;
            if (Mode == NavigationMode.Keys) Active = false;
        }
        if (Mode == NavigationMode.Switch) Active = true;

        if (Active)
        {
            Collect();
            bool steered = false;
            foreach (var s in _sources) steered |= s.Steer(this, keys);
            if (!steered) MoveFocus(keys, dt);
            else _scanClock = 0;
        }
        ApplyPointer(input);
    }

    private NavKeys ReadKeys(Input input, float dt, out bool used)
    {
        bool left = input.GetKey(Key.Left) || input.GetKey(Key.A) || input.GetKey(Key.PadLeft);
        bool right = input.GetKey(Key.Right) || input.GetKey(Key.D) || input.GetKey(Key.PadRight);
        bool up = input.GetKey(Key.Up) || input.GetKey(Key.W) || input.GetKey(Key.PadUp);
        bool down = input.GetKey(Key.Down) || input.GetKey(Key.S) || input.GetKey(Key.PadDown);
        var dir = new Vector2((right ? 1 : 0) - (left ? 1 : 0), (up ? 1 : 0) - (down ? 1 : 0));
        int sx = Repeat(dir.X, ref _repeatX, dt), sy = Repeat(dir.Y, ref _repeatY, dt);
        bool padConfirm = input.GetKeyDown(Key.PadA);
        bool confirm = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || padConfirm;
        bool confirmHeld = input.GetKey(Key.Enter) || input.GetKey(Key.Space) || input.GetKey(Key.PadA);
        if (Mode == NavigationMode.Switch)
        {
            // one switch: any pad button chooses, and B must not also go back
            for (var k = Key.PadA; k <= Key.PadRightShoulder; k++)
            {
                if (input.GetKeyDown(k)) { confirm = true; padConfirm = true; }
                confirmHeld |= input.GetKey(k);
            }
            if (input.GetKeyDown(Key.PadB) || input.GetKeyDown(Key.PadBack)) input.ConsumeKeyDown(Key.Escape);
            dir = Vector2.Zero; sx = sy = 0;
        }
        bool next = input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.PadRightShoulder);
        used = confirm || next || sx != 0 || sy != 0 || dir != Vector2.Zero;
        if (used)
        {
            bool pad = padConfirm || input.GetKey(Key.PadLeft) || input.GetKey(Key.PadRight) || input.GetKey(Key.PadUp) || input.GetKey(Key.PadDown);
            LastDevice = pad ? KeyDevice.Gamepad : KeyDevice.Keyboard;
        }
        return new NavKeys(dir, sx, sy, confirm, confirmHeld, next);
    }

    private static int Repeat(float axis, ref float held, float dt)
    {
        if (axis == 0) { held = 0; return 0; }
        float before = held;
        held += dt;
        if (before == 0) return Math.Sign(axis);
        if (held < RepeatDelay) return 0;
        // one step each time the held time crosses another repeat mark
        int a = (int)((before - RepeatDelay) / RepeatEvery), b = (int)((held - RepeatDelay) / RepeatEvery);
        return before < RepeatDelay || b > a ? Math.Sign(axis) : 0;
    }

    private void Collect()
    {
        _targets.Clear();
        foreach (var s in _sources) s.Collect(this, _targets);
        int own = _targets.Count;
        CollectButtons(_ui);
        _targets.AddRange(_ui);
        var current = _targets.Find(t => t.Object == _focus);
        if (current != null) { _focusRect = current.Screen; _focusRound = current.Round; }
        else if (_focus != null || _targets.Count > 0)
        {
            // the focused thing went away: a panel's safe choice takes the ring, else the nearest one left
            var from = _focus != null ? _focusRect.Center : (Vector2?)null;
            _focus = null;
            FocusTarget? best = _targets.Find(static t => t.Object.GetComponent<DefaultFocus>() != null);
            float bestD = float.MaxValue;
            // a board's own targets first: a placed piece hands the ring to the next piece, not to a button
            int span = best != null ? 0 : own > 0 ? own : _targets.Count;
            for (int i = 0; i < span; i++)
            {
                var t = _targets[i];
                if (from == null) { best = t; break; }
                float d = Vector2.DistanceSquared(t.Screen.Center, from.Value);
                if (d < bestD) { bestD = d; best = t; }
            }
            if (best != null) FocusOn(best);
        }
    }

    /// <summary>The buttons and toggles a finger could press now, top row first, left to right.</summary>
    private void CollectButtons(List<FocusTarget> into)
    {
        into.Clear();
        var ui = UiSystem.Get(_engine);
        if (ui == null) return;
        float screenArea = (float)_engine.Screen.Width * _engine.Screen.Height;
        var seen = new HashSet<GameObject>();
        var list = ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (!g.RaycastTarget || !g.FrameBlocks || !g.IsActiveAndEnabled || g.IsDestroyed || g.FrameAlpha <= 0.05f) continue;
            var handler = _engine.Pointer.FindHandler<IPointerClickHandler>(g.GameObject);
            if (handler == null || !seen.Add(handler) || handler.RectTransform is not RectTransform rt) continue;
            var sel = handler.GetComponent<Selectable>();
            if (sel == null || !sel.IsInteractable() || !sel.KeyFocusable) continue;
            var rect = rt.GetScreenRect();
            // a dimmed backdrop that closes a panel when tapped is the back key's job, not a stop for the ring
            if (rect.Width * rect.Height > screenArea * 0.5f) continue;
            if (ReachPoint(handler, rect, out var point))
            {
                into.Add(new FocusTarget { Object = handler, Screen = rect, Point = point });
                continue;
            }
            // scrolled out of its list: still a stop; the list scrolls it into view when the ring comes
            var scroll = handler.GetComponentInParent<ScrollRect>();
            if (scroll == null || scroll.Viewport is not { } vp || scroll.Content == null || !IsUnder(handler.Transform, scroll.Content)) continue;
            var view = vp.GetScreenRect();
            // inside its list's view yet unreachable: covered (by an ad, a panel), not scrolled out
            if (view.Contains(rect.Center)) continue;
            into.Add(new FocusTarget { Object = handler, Screen = rect, Point = rect.Center, Confirm = () => ScrollIntoView(scroll, view, rect) });
        }
        CollectWorld(into);
        into.Sort(static (a, b) => NaturalOrder(a.Screen, b.Screen));
    }

    // things in the world a finger can tap (the menu's mascot), marked so, in reading order with the buttons
    private void CollectWorld(List<FocusTarget> into)
    {
        var cam = _engine.MainCamera;
        if (cam == null) return;
        foreach (var c in _engine.Colliders)
        {
            if (!c.IsActiveAndEnabled || c.IsDestroyed || c.GameObject.GetComponent<KeyReachable>() is not { IsActiveAndEnabled: true }) continue;
            if (Bublo.Platform.Qa.PointerTargets.ColliderRect(_engine, c) is not Rect rect) continue;
            var centre = cam.WorldToScreenPoint(c.Transform.Position);
            var point = new Vector2(centre.X, centre.Y);
            if (_engine.Pointer.RaycastTop(point) != c.GameObject) continue;
            into.Add(new FocusTarget { Object = c.GameObject, Screen = rect, Point = point, Round = c is CircleCollider2D });
        }
    }

    /// <summary>Reading order: rows from the top, left to right within a row.</summary>
    public static int NaturalOrder(Rect a, Rect b)
    {
        float tolerance = MathF.Min(a.Height, b.Height) * 0.5f;
        float ay = a.Center.Y, by = b.Center.Y;
        if (MathF.Abs(ay - by) > tolerance) return by.CompareTo(ay);
        return a.Center.X.CompareTo(b.Center.X);
    }

    private bool ReachPoint(GameObject handler, Rect rect, out Vector2 point)
    {
        // the centre, then points inward from the corners, as something (a badge, a label) may cover the centre
        ReadOnlySpan<Vector2> offsets = [new(0, 0), new(-0.3f, -0.3f), new(0.3f, -0.3f), new(-0.3f, 0.3f), new(0.3f, 0.3f)];
        foreach (var o in offsets)
        {
            point = rect.Center + o * rect.Size;
            if (point.X < 0 || point.Y < 0 || point.X > _engine.Screen.Width || point.Y > _engine.Screen.Height) continue;
            var hit = _engine.Pointer.RaycastTop(point);
            if (hit != null && _engine.Pointer.FindHandler<IPointerClickHandler>(hit) == handler) return true;
        }
        point = default;
        return false;
    }

    private void MoveFocus(in NavKeys keys, float dt)
    {
        if (_targets.Count == 0) { _focus = null; return; }
        int index = _targets.FindIndex(t => t.Object == _focus);
        if (Mode == NavigationMode.Switch)
        {
            if (keys.Confirm && index >= 0) { Choose(_targets[index]); _scanClock = 0; return; }
            _scanClock += dt;
            if (_scanClock >= Math.Clamp(ScanInterval, 1f, 4f))
            {
                _scanClock = 0;
                FocusOn(_targets[(index + 1) % _targets.Count]);
            }
            return;
        }
        if (index < 0) { FocusOn(_targets[0]); index = 0; }
        if (keys.Confirm) { Choose(_targets[index]); return; }
        if (keys.Next) { FocusOn(_targets[(index + 1) % _targets.Count]); return; }
        if (keys.StepX != 0 || keys.StepY != 0)
        {
            var best = Nearest(_targets[index].Screen, new Vector2(keys.StepX, keys.StepY), _targets);
            if (best != null) FocusOn(best);
        }
    }

    /// <summary>The target in a direction from a rectangle: nearest along it, with straying sideways weighed double.</summary>
    public static FocusTarget? Nearest(Rect from, Vector2 dir, IReadOnlyList<FocusTarget> among)
    {
        FocusTarget? best = null;
        float bestScore = float.MaxValue;
        var c = from.Center;
        foreach (var t in among)
        {
            var d = t.Screen.Center - c;
            float along = dir.X != 0 ? d.X * dir.X : d.Y * dir.Y;
            float aside = dir.X != 0 ? MathF.Abs(d.Y) : MathF.Abs(d.X);
            if (along <= 1f) continue;
            float score = along + 2f * aside;
            if (score < bestScore) { bestScore = score; best = t; }
        }
        return best;
    }

    private void Choose(FocusTarget t)
    {
        if (t.Confirm != null) t.Confirm();
        else Tap(t.Point);
    }

    private void ApplyPointer(Input input)
    {
        if (!_owned) return;
        input.OverridePointer(_pointer, _held);
        if (_tapFrames > 0 && --_tapFrames == 0) _held = false;
        else if (!_held && _tapFrames == 0 && !Active) _owned = false;
    }

    // ---- drawing ----

    private void Draw()
    {
        var g = _engine.Graphics;
        int h = _engine.Screen.Height;
        var rec = _engine.DrawList;
        if (rec != null) rec.OwnerLabel = LargePointerLabel;
        try { DrawAll(g, h, rec); }
        finally { if (rec != null) rec.OwnerLabel = null; }
    }

    // a light rim outside the dark band: where the band lies on a dark colour and the yellow on a light one, the rim shows
    private static readonly Color Halo = new(1f, 1f, 1f, 1f);

    /// <summary>What the audit calls the ring, its key badge and the large pointer in the draw list.</summary>
    public const string RingLabel = "FocusRing", PromptLabel = "KeyPrompt", LargePointerLabel = "LargePointer";

    private void DrawAll(IGraphicsDevice g, int h, FrameDrawList? rec)
    {
        if (LargePointer && !Active && _engine.Input.MousePresent)
        {
            var m = _engine.Input.MousePosition;
            var p = new Vector2(m.X, h - m.Y);
            float r = h * 0.035f;
            g.DrawCircle(p, r, new Color(1f, 1f, 1f, _engine.Input.GetMouseButton(0) ? 0.55f : 0.3f));
            DrawCircleRing(g, p, r, 5f, new Color(0.08f, 0.06f, 0.18f, 0.95f));
            g.DrawCircle(p, 4f, new Color(0.08f, 0.06f, 0.18f, 1f));
        }
        if (!Active) return;
        if (rec != null) rec.OwnerLabel = RingLabel;
        float pulse = StillRing ? 0.5f : 0.5f + 0.5f * MathF.Sin(_time * 2.6f);
        // a soft yellow line in a dark band with a white rim: one of them stands out on any background
        var ring = HighContrast ? new Color(0.05f, 0.05f, 0.1f, 1f) : new Color(1f, 0.9f, 0.4f, 1f);
        var glow = HighContrast ? new Color(1f, 1f, 1f, 0.9f) : new Color(0.1f, 0.08f, 0.22f, 1f);
        float thick = HighContrast ? 9f : 7f;
        if (_cursor is Vector2 cur)
        {
            var p = new Vector2(cur.X, h - cur.Y);
            float r = _cursorRadius + 3f * pulse;
            g.DrawCircle(p, r, new Color(1f, 1f, 1f, _held ? 0.35f : 0.2f));
            if (!HighContrast) DrawCircleRing(g, p, r, thick + 14, Halo);
            DrawCircleRing(g, p, r, thick + 8, glow);
            DrawCircleRing(g, p, r, thick, ring);
            if (PromptsVisible) DrawPrompt(g, new Vector2(p.X + r * 0.75f, p.Y - r * 0.75f));
            return;
        }
        if (Focused == null) return;
        var rect = _focusRect;
        float grow = 6f + 4f * pulse;
        var tl = new Rect(rect.X - grow, h - rect.YMax - grow, rect.Width + 2 * grow, rect.Height + 2 * grow);
        if (_focusRound)
        {
            var c = tl.Center;
            float r = MathF.Max(tl.Width, tl.Height) / 2f;
            if (!HighContrast) DrawCircleRing(g, c, r, thick + 14, Halo);
            DrawCircleRing(g, c, r, thick + 8, glow);
            DrawCircleRing(g, c, r, thick, ring);
        }
        else
        {
            if (!HighContrast) DrawRoundedRing(g, tl, thick + 14, Halo);
            DrawRoundedRing(g, tl, thick + 8, glow);
            DrawRoundedRing(g, tl, thick, ring);
        }
        if (PromptsVisible) DrawPrompt(g, new Vector2(tl.XMax - 6, tl.Y + 6));
    }

    private static void DrawCircleRing(IGraphicsDevice g, Vector2 c, float r, float thick, Color color)
    {
        const int n = 40;
        var prev = c + new Vector2(r, 0);
        for (int i = 1; i <= n; i++)
        {
            float a = i * MathF.Tau / n;
            var p = c + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
            g.DrawLine(prev, p, thick, color);
            Joint(g, p, thick, color);
            prev = p;
        }
    }

    // a wide band's segments leave notches on the outside of a bend: a round joint closes them
    private static void Joint(IGraphicsDevice g, Vector2 p, float thick, Color color)
    {
        if (thick > 8f && color.A >= 1f) g.DrawCircle(p, thick / 2f, color);
    }

    private static void DrawRoundedRing(IGraphicsDevice g, Rect r, float thick, Color color)
    {
        float rad = MathF.Min(24f, MathF.Min(r.Width, r.Height) * 0.3f);
        Span<Vector2> centres = [new(r.XMax - rad, r.Y + rad), new(r.XMax - rad, r.YMax - rad), new(r.X + rad, r.YMax - rad), new(r.X + rad, r.Y + rad)];
        const int per = 6;
        Vector2? first = null, prev = null;
        for (int k = 0; k < 4; k++)
        {
            for (int i = 0; i <= per; i++)
            {
                // corners from top-right, clockwise on a top-left screen
                float a = -MathF.PI / 2 + (k + i / (float)per) * MathF.PI / 2;
                var p = centres[k] + new Vector2(MathF.Cos(a) * rad, MathF.Sin(a) * rad);
                if (prev is Vector2 q) { g.DrawLine(q, p, thick, color); Joint(g, p, thick, color); }
                first ??= p;
                prev = p;
            }
        }
        if (prev is Vector2 last && first is Vector2 f) g.DrawLine(last, f, thick, color);
    }

    /// <summary>The key or button that chooses, in a small badge by the ring.</summary>
    private void DrawPrompt(IGraphicsDevice g, Vector2 at)
    {
        if (_engine.DrawList is { } rec) rec.OwnerLabel = PromptLabel;
        string label = Mode == NavigationMode.Switch ? (LastDevice == KeyDevice.Gamepad ? "(A)" : "Space")
            : LastDevice == KeyDevice.Gamepad ? "(A)" : "Enter";
        var font = UiFonts.Get(_engine).Bold;
        const float size = 22f;
        var textSize = g.MeasureText(font, label, size, 1f);
        float w = textSize.X + 20, h = textSize.Y + 10;
        // kept inside the window when the ring is at an edge
        float x = Math.Clamp(at.X - w / 2, 2, MathF.Max(2, _engine.Screen.Width - w - 2));
        float y = Math.Clamp(at.Y - h / 2, 2, MathF.Max(2, _engine.Screen.Height - h - 2));
        var box = new Rect(x, y, w, h);
        g.DrawRoundedRect(box, 0.6f, HighContrast ? Color.Black : new Color(0.18f, 0.2f, 0.35f, 0.92f));
        if (font != null) g.DrawText(font, label, new Vector2(box.X + 10, box.Y + 5), size, 1f, Color.White);
    }

    private sealed class TickPhase : IFrameSystem
    {
        private readonly KeyNavigation _n;
        public TickPhase(KeyNavigation n) => _n = n;
        public void Tick(Engine engine) => _n.Tick();
    }

    private sealed class DrawPhase : IFrameSystem
    {
        private readonly KeyNavigation _n;
        public DrawPhase(KeyNavigation n) => _n = n;
        public void Tick(Engine engine) => _n.Draw();
    }
}
