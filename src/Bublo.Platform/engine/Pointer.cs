using System.Numerics;

namespace Bublo.Platform.Engine;

/// <summary>The pointer (mouse or first finger) as handed to handlers. One instance is reused.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position;
    public Vector2 PressPosition;
    public Vector2 Delta;
    public bool Dragging;
    public GameObject? PointerPress;
    public GameObject? PointerCurrent;
    public int ClickCount;
    /// <summary>Set by a handler to stop the event going further.</summary>
    public bool Used;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
/// <summary>Called every frame while the pointer is over this object and it is the topmost.</summary>
public interface IPointerOverHandler { void OnPointerOver(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e, Vector2 delta); }

/// <summary>A hit of a raycaster: the object and how high it sits.</summary>
public struct PointerHit
{
    public GameObject Target;
    /// <summary>Higher raycasters (screen UI) win over lower ones (world colliders).</summary>
    public int Priority;
    public SortKey Sort;
}

/// <summary>Finds what is under a screen point. The world colliders have one; the UI adds its own.</summary>
public interface IPointerRaycaster
{
    bool Raycast(Vector2 screenPosition, out PointerHit hit);
}

/// <summary>
/// Routes the pointer to the topmost object under it: down, up, click, drag (past the drag threshold),
/// enter, exit, and a per-frame over call. Events bubble from the hit object to the nearest ancestor with a handler.
/// </summary>
public sealed class PointerSystem
{
    private readonly Engine _engine;
    private readonly List<IPointerRaycaster> _raycasters = new();
    private readonly PointerEventData _data = new();
    private readonly List<Component> _scratch = new(8);
    private GameObject? _hover;
    private GameObject? _pressTarget;   // object whose down handler ran
    private GameObject? _dragTarget;
    private GameObject? _clickTarget;
    private bool _dragging;

    /// <summary>Pixels the pointer must move after a press before a drag begins.</summary>
    public int DragThreshold { get; set; } = 10;
    public GameObject? Hovered => _hover;
    public bool Enabled { get; set; } = true;

    internal PointerSystem(Engine engine)
    {
        _engine = engine;
        _raycasters.Add(new WorldColliderRaycaster(engine));
    }

    public void AddRaycaster(IPointerRaycaster r) => _raycasters.Add(r);
    public void RemoveRaycaster(IPointerRaycaster r) => _raycasters.Remove(r);

    /// <summary>The topmost object under a screen point, if any.</summary>
    public GameObject? RaycastTop(Vector2 screen)
    {
        GameObject? best = null;
        PointerHit bestHit = default;
        foreach (var r in _raycasters)
        {
            if (!r.Raycast(screen, out var h)) continue;
            if (best == null || h.Priority > bestHit.Priority || (h.Priority == bestHit.Priority && h.Sort.CompareTo(bestHit.Sort) > 0))
            { best = h.Target; bestHit = h; }
        }
        return best;
    }

    internal void Process()
    {
        var samples = _engine.Input.PointerSamples;
        // every press and release since the last frame is routed, in order, so a fast tap is a full click
        for (int i = 0; i < samples.Count; i++) ProcessSample(samples[i].Position, samples[i].Held, i == samples.Count - 1);
    }

    private void ProcessSample(Vector2 pos, bool held, bool last)
    {
        var input = _engine.Input;
        var d = _data;
        bool down = held && !_wasHeld;
        bool up = !held && _wasHeld;
        d.Delta = pos - d.Position;
        d.Position = pos;
        d.Used = false;

        var hit = Enabled && (input.MousePresent || held) ? RaycastTop(pos) : null;
        if (hit != null && hit.IsDestroyed) hit = null;
        d.PointerCurrent = hit;

        if (hit != _hover)
        {
            if (_hover != null && !_hover.IsDestroyed) Send<IPointerExitHandler>(_hover, static (h, e) => h.OnPointerExit(e));
            _hover = hit;
            if (hit != null) Send<IPointerEnterHandler>(hit, static (h, e) => h.OnPointerEnter(e));
        }

        if (down && !_pressed)
        {
            _pressed = true;
            d.PressPosition = pos;
            d.Dragging = false;
            _dragging = false;
            _pressTarget = hit != null ? Send<IPointerDownHandler>(hit, static (h, e) => h.OnPointerDown(e)) : null;
            _clickTarget = hit != null ? FindHandler<IPointerClickHandler>(hit) : null;
            _dragTarget = hit != null ? FindHandler<IDragHandler>(hit) : null;
            d.PointerPress = _pressTarget ?? _clickTarget;
        }

        if (_pressed && held && !up)
        {
            if (!_dragging && _dragTarget != null && Vector2.Distance(pos, d.PressPosition) >= DragThreshold)
            {
                _dragging = true;
                d.Dragging = true;
                Send<IBeginDragHandler>(_dragTarget, static (h, e) => h.OnBeginDrag(e));
            }
            if (_dragging && _dragTarget != null && !_dragTarget.IsDestroyed && d.Delta != Vector2.Zero)
                Send<IDragHandler>(_dragTarget, static (h, e) => h.OnDrag(e));
        }

        if (hit != null) Send<IPointerOverHandler>(hit, static (h, e) => h.OnPointerOver(e));

        if (up && _pressed)
        {
            _pressed = false;
            if (_pressTarget != null && !_pressTarget.IsDestroyed) Send<IPointerUpHandler>(_pressTarget, static (h, e) => h.OnPointerUp(e));
            if (_clickTarget != null && !_clickTarget.IsDestroyed && !_dragging && hit != null && FindHandler<IPointerClickHandler>(hit) == _clickTarget)
            {
                d.ClickCount = 1;
                Send<IPointerClickHandler>(_clickTarget, static (h, e) => h.OnPointerClick(e));
            }
            if (_dragging && _dragTarget != null && !_dragTarget.IsDestroyed) Send<IEndDragHandler>(_dragTarget, static (h, e) => h.OnEndDrag(e));
            _dragging = false;
            d.Dragging = false;
            _pressTarget = _clickTarget = _dragTarget = null;
            d.PointerPress = null;
        }

        if (last && input.MouseScrollDelta != Vector2.Zero && hit != null)
        {
            var target = FindHandler<IScrollHandler>(hit);
            if (target != null)
            {
                _scratch.Clear();
                target.GetComponents(_scratch);
                foreach (var c in _scratch)
                    if (c is IScrollHandler s && c.IsActiveAndEnabled) s.OnScroll(d, input.MouseScrollDelta);
            }
        }
        _wasHeld = held;
    }

    private bool _pressed;
    private bool _wasHeld;

    /// <summary>The nearest object, from <paramref name="from"/> up, with an enabled handler of type T.</summary>
    public GameObject? FindHandler<T>(GameObject from) where T : class
    {
        for (var t = from.Transform; t != null; t = t.Parent)
        {
            var list = t.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T && list[i].IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    /// <summary>Calls the handler on every enabled component of the nearest handling object; returns that object.</summary>
    private GameObject? Send<T>(GameObject from, Action<T, PointerEventData> call) where T : class
    {
        var target = FindHandler<T>(from);
        if (target == null) return null;
        _scratch.Clear();
        var list = target.ComponentList;
        for (int i = 0; i < list.Count; i++) if (list[i] is T && list[i].IsActiveAndEnabled) _scratch.Add(list[i]);
        for (int i = 0; i < _scratch.Count; i++)
        {
            try { call((_scratch[i] as T)!, _data); }
            catch (Exception e) { Log.Error($"[PointerSystem] {typeof(T).Name} of {target.Name} failed: {e}"); }
        }
        return target;
    }

    /// <summary>Forgets the press (for example when a scene is replaced under the finger).</summary>
    internal void Reset()
    {
        _hover = _pressTarget = _dragTarget = _clickTarget = null;
        _pressed = _dragging = false;
    }
}

/// <summary>Hits the world's 2D colliders, topmost by the sorting of their renderers, then nearest z.</summary>
internal sealed class WorldColliderRaycaster : IPointerRaycaster
{
    private readonly Engine _engine;
    public WorldColliderRaycaster(Engine engine) => _engine = engine;

    public bool Raycast(Vector2 screen, out PointerHit hit)
    {
        hit = default;
        var cam = _engine.MainCamera;
        if (cam == null) return false;
        var w = cam.ScreenToWorldPoint(screen);
        var world = new Vector2(w.X, w.Y);
        bool found = false;
        Collider2D? best = null;
        var list = _engine.Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled || !c.OverlapPoint(world)) continue;
            var key = SortOf(c);
            bool better = !found || key.CompareTo(hit.Sort) > 0;
            if (found && c is CircleCollider2D { NearestCentreWins: true } a && best is CircleCollider2D { NearestCentreWins: true } b)
                better = Vector2.DistanceSquared(a.WorldCentre, world) < Vector2.DistanceSquared(b.WorldCentre, world);
            if (better)
            {
                hit = new PointerHit { Target = c.GameObject, Priority = 0, Sort = key };
                best = c;
                found = true;
            }
        }
        return found;
    }

    internal static SortKey SortOf(Collider2D c)
    {
        var r = c.GameObject.GetComponent<Renderer>() ?? c.GameObject.GetComponentInChildren<Renderer>();
        if (r != null) return r.GetSortKey();
        var g = c.GameObject.GetComponentInParent<SortingGroup>();
        return new SortKey(g?.SortingLayer ?? 1, g?.SortingOrder ?? 0, c.Transform.Position.Z, 0);
    }
}
