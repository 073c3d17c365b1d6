using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Qa;
using Bublo.Platform.Ui;

namespace Bublo.Game.Gameplay;

/// <summary>
/// The game board for keys and one switch: the loose pieces are targets (confirm picks one up, directions carry
/// it, confirm drops it; or one confirm flies it home), and while the bubbles are out a soft cursor pops them.
/// Every grab, drop and pop is the steered pointer's, so the snap rules are the drag's own.
/// </summary>
public sealed class BoardFocus : IFocusSource
{
    /// <summary>Screen heights a carried piece or the cursor travels per second.</summary>
    public const float Speed = 0.55f;
    private const float FlySeconds = 0.6f;
    private const int MinHoldFrames = 3;
    private const float SlowStart = 0.3f;
    private float _directionHeld;

    private PuzzlePiece? _carried;
    private Vector2 _flyFrom, _flyTo;
    private float _flyTime = -1;
    private int _settle;
    private Vector2? _cursor;
    private bool _cursorHeld;
    private int _heldFrames;
    private Vector2? _pressAim;

    /// <summary>The bubble cursor's ring, in window heights.</summary>
    public const float CursorRadius = 0.045f;
    private readonly List<FocusTarget> _bubbles = new();
    private GameObject? _onBubble;

    /// <summary>One confirm flies the piece home (always so with one switch).</summary>
    public bool EasyCarry { get; set; }

    public static BoardFocus Install(Engine engine)
    {
        var existing = engine.GetService<BoardFocus>();
        if (existing != null) return existing;
        var b = new BoardFocus();
        engine.SetService(b);
        KeyNavigation.Install(engine).AddSource(b);
        return b;
    }

    public bool Carrying => _carried != null || _flyTime >= 0;

    private static PopGameController? Board()
    {
        var c = PopGameController.Instance;
        return c != null && Component.Alive(c) ? c : null;
    }

    private static bool BubblesOut(PopGameController c) => c._ExplodingPopPhase && !c.inDownTransition;

    public void Collect(KeyNavigation nav, List<FocusTarget> into)
    {
        var c = Board();
        if (c == null) return;
        var engine = nav.Engine;
        if (Carrying)
        {
            // the ring stays with the piece in hand
            if (_carried != null && Component.Alive(_carried) && _carried.polygon_collider_2D is { } held && PointerTargets.ColliderRect(engine, held) is Rect r)
                into.Add(new FocusTarget { Object = _carried.GameObject, Screen = r, Point = nav.PointerPosition });
            return;
        }
        if (BubblesOut(c))
        {
            if (nav.Mode == NavigationMode.Switch) AddBubbles(engine, c, into);
            return;
        }
        if (!c.canUseNextPuzzleButton) return;
        foreach (var p in c.pieceList_)
        {
            if (p._placed || p._draging || p.polygon_collider_2D is not { Enabled: true } col || !p.GameObject.ActiveInHierarchy) continue;
            if (!GrabPoint(engine, p, out var grab)) continue;
            var rect = PointerTargets.ColliderRect(engine, col);
            if (rect == null) continue;
            var piece = p;
            into.Add(new FocusTarget { Object = p.GameObject, Screen = rect.Value, Point = grab, Confirm = () => PickUp(nav, piece, grab) });
        }
    }

    /// <summary>The bubbles a touch can pop now, as round targets.</summary>
    private static void AddBubbles(Engine engine, PopGameController c, List<FocusTarget> into)
    {
        if (c.puzzleHolder_ == null) return;
        foreach (var b in c.puzzleHolder_.GetComponentsInChildren<Pompa>())
        {
            if (b.popped || !b.canPop || b.Transform.LocalScale.X < b.scale_cache.X * 0.9f) continue;
            var col = b.pop_collider ?? b.GetComponent<CircleCollider2D>();
            var rect = col != null ? PointerTargets.ColliderRect(engine, col) : null;
            if (rect == null) continue;
            into.Add(new FocusTarget { Object = b.GameObject, Screen = rect.Value, Point = rect.Value.Center, Round = true });
        }
    }

    private void PickUp(KeyNavigation nav, PuzzlePiece piece, Vector2 grab)
    {
        nav.Press(grab);
        if (EasyCarry || nav.Mode == NavigationMode.Switch)
        {
            _flyFrom = grab;
            _flyTo = HomePoint(nav.Engine, piece, grab);
            _flyTime = 0;
            _settle = 0;
        }
        _carried = piece;
    }

    /// <summary>Where the pointer holding a piece at <paramref name="grab"/> stands when the piece sits on its outline.</summary>
    public static Vector2 HomePoint(Engine engine, PuzzlePiece piece, Vector2 grab)
    {
        var cam = engine.MainCamera;
        if (cam == null || piece._slot == null) return grab;
        var slot = piece._slot.Transform.Position;
        var pos = piece.Transform.Position;
        var g = cam.ScreenToWorldPoint(grab);
        var s = cam.WorldToScreenPoint(new Vector3(slot.X + (g.X - pos.X), slot.Y + (g.Y - pos.Y), 0));
        return new Vector2(s.X, s.Y);
    }

    public bool Steer(KeyNavigation nav, in NavKeys keys)
    {
        var c = Board();
        var engine = nav.Engine;
        if (c == null)
        {
            if (Carrying || _cursor != null) nav.Release();
            _carried = null; _flyTime = -1; _cursor = null; _cursorHeld = false;
            return false;
        }
        float dt = engine.Time.UnscaledDeltaTime;
        // a short press moves a little, for a precise aim; held longer, it picks up speed
        _directionHeld = keys.Direction == Vector2.Zero ? 0 : _directionHeld + dt;
        float speed = Speed * engine.Screen.Height * (_directionHeld < SlowStart ? 0.4f : 1f);
        if (_flyTime >= 0)
        {
            _flyTime += dt;
            float t = Math.Clamp(_flyTime / FlySeconds, 0f, 1f);
            nav.MovePointer(Vector2.Lerp(_flyFrom, _flyTo, t * t * (3 - 2 * t)));
            // a frame at rest over the outline, then the drop
            if (t >= 1f && ++_settle >= 2) { nav.Release(); _flyTime = -1; _carried = null; }
            return true;
        }
        if (_carried != null)
        {
            if (!Component.Alive(_carried) || _carried._placed || !_carried._draging)
            {
                nav.Release();
                _carried = null;
                return false;
            }
            var target = new FocusTarget
            {
                Object = _carried.GameObject, Screen = _carried.polygon_collider_2D is { } col ? PointerTargets.ColliderRect(engine, col) ?? default : default,
                Point = nav.PointerPosition,
            };
            nav.FocusOn(target);
            if (keys.Confirm) { nav.Release(); _carried = null; return true; }
            if (keys.Direction != Vector2.Zero) nav.MovePointer(Clamp(engine, nav.PointerPosition + Vector2.Normalize(keys.Direction) * speed * dt));
            return true;
        }
        if (BubblesOut(c) && nav.Mode == NavigationMode.Keys)
        {
            var cur = _cursor ?? FirstBubble(engine, c) ?? new Vector2(engine.Screen.Width / 2f, engine.Screen.Height / 2f);
            Vector2? aim = null;
            if (EasyCarry)
            {
                // the cursor rests on a bubble: directions hop to the next one that way, and a pop moves it on
                _bubbles.Clear();
                AddBubbles(engine, c, _bubbles);
                var on = _bubbles.Find(t => t.Object == _onBubble);
                if (on == null)
                {
                    float best = float.MaxValue;
                    foreach (var t in _bubbles)
                    {
                        float d = Vector2.DistanceSquared(t.Point, cur);
                        if (d < best) { best = d; on = t; }
                    }
                }
                if (on != null && (keys.StepX != 0 || keys.StepY != 0))
                    on = KeyNavigation.Nearest(on.Screen, new Vector2(keys.StepX, keys.StepY), _bubbles) ?? on;
                _onBubble = on?.Object;
                if (on != null)
                {
                    aim = on.Point;
                    cur = Vector2.Lerp(cur, on.Point, Math.Clamp(dt * 14f, 0f, 1f));
                }
            }
            else if (keys.Direction != Vector2.Zero) cur = Clamp(engine, cur + Vector2.Normalize(keys.Direction) * speed * dt);
            _cursor = cur;
            float ring = engine.Screen.Height * CursorRadius;
            if (keys.Confirm)
            {
                // a press pops the one bubble whose centre is nearest the cursor's, anywhere inside its ring
                _pressAim = aim ?? NearestBubble(engine, c, cur, ring);
                nav.Press(_pressAim ?? cur);
                _cursorHeld = true;
                _heldFrames = 0;
            }
            else if (keys.Direction != Vector2.Zero) _pressAim = null; // moving while held sweeps like a finger
            if (_cursorHeld)
            {
                _heldFrames++;
                nav.MovePointer(aim ?? _pressAim ?? cur);
                // a quick tap still touches for a few frames: a bubble pops under a touch it has seen
                if (!keys.ConfirmHeld && _heldFrames >= MinHoldFrames) { nav.Release(); _cursorHeld = false; }
            }
            nav.ClearFocus();
            nav.ShowCursor(cur, ring);
            return true;
        }
        if (_cursor != null)
        {
            if (_cursorHeld) nav.Release();
            _cursor = null;
            _cursorHeld = false;
        }
        // between the pieces and the bubbles, and while a picture slides, a press meant for the board must not
        // land on the home button the ring would fall back to
        if (!BubblesOut(c) && (!c.canUseNextPuzzleButton || !AnyLoosePiece(c)))
        {
            nav.ClearFocus();
            return true;
        }
        return false;
    }

    private static bool AnyLoosePiece(PopGameController c)
    {
        foreach (var p in c.pieceList_) if (!p._placed) return true;
        return false;
    }

    /// <summary>The centre of the poppable bubble nearest <paramref name="at"/> within <paramref name="radius"/> pixels, if any.</summary>
    internal static Vector2? NearestBubble(Engine engine, PopGameController c, Vector2 at, float radius)
    {
        var cam = engine.MainCamera;
        if (cam == null || c.puzzleHolder_ == null) return null;
        Vector2? best = null;
        float bestD = radius * radius;
        foreach (var b in c.puzzleHolder_.GetComponentsInChildren<Pompa>())
        {
            if (b.popped || !b.canPop) continue;
            var s = cam.WorldToScreenPoint(b.Transform.Position);
            float d = Vector2.DistanceSquared(new Vector2(s.X, s.Y), at);
            if (d <= bestD) { bestD = d; best = new Vector2(s.X, s.Y); }
        }
        return best;
    }

    private static Vector2? FirstBubble(Engine engine, PopGameController c)
    {
        var cam = engine.MainCamera;
        if (cam == null || c.puzzleHolder_ == null) return null;
        foreach (var b in c.puzzleHolder_.GetComponentsInChildren<Pompa>())
        {
            if (b.popped || !b.canPop) continue;
            var s = cam.WorldToScreenPoint(b.Transform.Position);
            return new Vector2(s.X, s.Y);
        }
        return null;
    }

    private static Vector2 Clamp(Engine engine, Vector2 p) =>
        new(Math.Clamp(p.X, 0, engine.Screen.Width), Math.Clamp(p.Y, 0, engine.Screen.Height));

    /// <summary>A screen point that hits the piece itself (not another piece on top of it).</summary>
    public static bool GrabPoint(Engine engine, PuzzlePiece piece, out Vector2 screen)
    {
        screen = default;
        var cam = engine.MainCamera;
        var col = piece.polygon_collider_2D;
        if (cam == null || col == null) return false;
        var pts = col.Points;
        var centre = Vector2.Zero;
        foreach (var p in pts) centre += p;
        centre /= Math.Max(1, pts.Length);
        // the centre, then points pulled in from each corner
        for (int i = -1; i < pts.Length; i++)
        {
            for (float k = 0.2f; k <= 0.8f; k += 0.3f)
            {
                var local = i < 0 ? centre : Vector2.Lerp(pts[i], centre, k);
                var world = piece.Transform.TransformPoint(new Vector3(local + col.Offset, 0));
                var s3 = cam.WorldToScreenPoint(world);
                var s = new Vector2(s3.X, s3.Y);
                if (engine.Pointer.RaycastTop(s) == piece.GameObject) { screen = s; return true; }
                if (i < 0) break;
            }
        }
        return false;
    }
}
