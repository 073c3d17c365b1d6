using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Platform.Qa;

/// <summary>An object on screen that takes pointer input.</summary>
public sealed class PointerTarget
{
    public required GameObject Object { get; init; }
    /// <summary>"button", "toggle", "ui" (a graphic with pointer handlers), "graphic" (only blocks the pointer) or "collider".</summary>
    public required string Kind { get; init; }
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public required Rect Screen { get; init; }
    /// <summary>False for a button that is not interactable.</summary>
    public bool Active { get; init; } = true;
    /// <summary>Higher is drawn later (on top): world colliders, then world canvases, then overlay canvases.</summary>
    internal int Priority { get; init; }
    internal SortKey Sort { get; init; }

    public string Name => Object.Name;
}

/// <summary>Finds the objects a pointer can reach and where on screen they are, as the pointer's raycast sees them.</summary>
public static class PointerTargets
{
    /// <summary>Every object taking pointer input now, in drawing order (topmost last).</summary>
    public static List<PointerTarget> All(Engine.Engine engine)
    {
        var byObject = new Dictionary<GameObject, PointerTarget>();
        foreach (var c in engine.Colliders)
        {
            if (!c.IsActiveAndEnabled || c.IsDestroyed) continue;
            var rect = ColliderRect(engine, c);
            if (rect == null) continue;
            byObject[c.GameObject] = new PointerTarget
            {
                Object = c.GameObject, Kind = "collider", Screen = rect.Value, Priority = 0, Sort = WorldColliderRaycaster.SortOf(c),
            };
        }
        var ui = UiSystem.Get(engine);
        if (ui != null)
        {
            var list = ui.DrawList;
            for (int i = 0; i < list.Count; i++)
            {
                var g = list[i];
                if (!g.RaycastTarget || !g.FrameBlocks || !g.IsActiveAndEnabled || g.IsDestroyed || g.FrameAlpha <= 0) continue;
                if (g.FrameReceiver == null || !g.FrameReceiver.IsActiveAndEnabled) continue;
                int priority = i < ui.OverlayEnd ? UiSystem.RaycastPriority : UiSystem.RaycastPriority - 50;
                var sort = new SortKey(0, g.FrameOrder, 0, g.FrameIndex);
                Add(byObject, g.GameObject, priority, sort);
                // the object that handles the pointer for this graphic is a target too (a button around its image)
                var handler = engine.Pointer.FindHandler<IPointerClickHandler>(g.GameObject)
                    ?? engine.Pointer.FindHandler<IPointerDownHandler>(g.GameObject)
                    ?? engine.Pointer.FindHandler<IDragHandler>(g.GameObject);
                if (handler != null && handler != g.GameObject) Add(byObject, handler, priority, sort);
            }
        }
        var all = byObject.Values.ToList();
        all.Sort(static (a, b) => a.Priority != b.Priority ? a.Priority.CompareTo(b.Priority) : a.Sort.CompareTo(b.Sort));
        return all;
    }

    private static void Add(Dictionary<GameObject, PointerTarget> into, GameObject go, int priority, SortKey sort)
    {
        if (go.RectTransform is not RectTransform rt) return;
        if (into.TryGetValue(go, out var had) && (had.Priority > priority || (had.Priority == priority && had.Sort.CompareTo(sort) >= 0))) return;
        var sel = go.GetComponent<Selectable>();
        string kind = sel is Button ? "button" : sel is Toggle ? "toggle"
            : go.GetComponent<IPointerClickHandler>() != null || go.GetComponent<IPointerDownHandler>() != null || go.GetComponent<IDragHandler>() != null ? "ui"
            : "graphic";
        into[go] = new PointerTarget
        {
            Object = go, Kind = kind, Screen = rt.GetScreenRect(), Priority = priority, Sort = sort,
            Active = sel == null || (sel.IsActiveAndEnabled && sel.IsInteractable()),
        };
    }

    /// <summary>The collider's bounds on screen, or null without a camera.</summary>
    public static Rect? ColliderRect(Engine.Engine engine, Collider2D c)
    {
        var cam = engine.MainCamera;
        if (cam == null) return null;
        Vector2[] pts;
        switch (c)
        {
            case PolygonCollider2D p: pts = p.Points; break;
            case BoxCollider2D b:
                pts = [new(-b.Size.X / 2, -b.Size.Y / 2), new(b.Size.X / 2, -b.Size.Y / 2), new(b.Size.X / 2, b.Size.Y / 2), new(-b.Size.X / 2, b.Size.Y / 2)];
                break;
            case CircleCollider2D r:
                pts = [new(-r.Radius, -r.Radius), new(r.Radius, -r.Radius), new(r.Radius, r.Radius), new(-r.Radius, r.Radius)];
                break;
            default: return null;
        }
        if (pts.Length == 0) return null;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in pts)
        {
            var w = c.Transform.TransformPoint(new Vector3(p + c.Offset, 0));
            var s = cam.WorldToScreenPoint(w);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// The screen point (origin bottom-left) a named target stands for: the centre of the topmost object of that
    /// name (or the K-th in drawing order), moved to a point of it the pointer really reaches when something covers
    /// the centre. With <paramref name="anyObject"/> (where a drag ends), an object that takes no pointer input
    /// will do when no other of that name does: the centre of its rectangle or its position, if on screen.
    /// Null with the reason when there is no such object.
    /// </summary>
    public static Vector2? Resolve(Engine.Engine engine, ScriptTarget target, out string? why, bool anyObject = false) =>
        Resolve(engine, target, out why, out _, anyObject);

    /// <summary>As above; <paramref name="active"/> is false for a button found but not taking taps yet.</summary>
    public static Vector2? Resolve(Engine.Engine engine, ScriptTarget target, out string? why, out bool active, bool anyObject = false)
    {
        why = null;
        active = true;
        if (!target.IsNamed)
            return new Vector2(target.FX * engine.Screen.Width, (1 - target.FY) * engine.Screen.Height);
        var all = All(engine);
        var named = all.Where(t => t.Name == target.Name).ToList();
        if (named.Count == 0 || (target.Index > 0 && named.Count < target.Index))
        {
            if (anyObject && OnScreen(engine, target) is Vector2 p) return p;
            why = Missing(engine, target, all, named.Count);
            return null;
        }
        var pick = target.Index > 0 ? named[target.Index - 1] : named[^1];
        active = pick.Active;
        var at = ReachablePoint(engine, pick);
        if (at == null)
        {
            var cover = engine.Pointer.RaycastTop(pick.Screen.Center);
            why = $"'{target.Name}' is covered by '{cover?.Name}'";
        }
        return at;
    }

    /// <summary>Where an active object of the target's name is, when on screen (the K-th of those, or the last).</summary>
    private static Vector2? OnScreen(Engine.Engine engine, ScriptTarget target)
    {
        var found = new List<Vector2>();
        var screen = new Rect(0, 0, engine.Screen.Width, engine.Screen.Height);
        var cam = engine.MainCamera;
        foreach (var root in engine.AllRoots()) Collect(root);
        if (found.Count == 0 || (target.Index > 0 && found.Count < target.Index)) return null;
        return target.Index > 0 ? found[target.Index - 1] : found[^1];

        void Collect(GameObject go)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) return;
            if (go.Name == target.Name)
            {
                Vector2? p = go.RectTransform is RectTransform rt ? rt.GetScreenRect().Center
                    : cam != null ? Flat(cam.WorldToScreenPoint(go.Transform.Position)) : null;
                if (p is Vector2 v && screen.Contains(v)) found.Add(v);
            }
            for (int i = 0; i < go.Transform.ChildCount; i++) Collect(go.Transform.GetChild(i).GameObject);
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>A point of the target the pointer reaches, or null when something covers all of it.</summary>
    internal static Vector2? ReachablePoint(Engine.Engine engine, PointerTarget t)
    {
        var r = t.Screen;
        // a world object's own position first: what it is placed by (a piece on its outline)
        if (t.Kind == "collider" && engine.MainCamera is Camera cam)
        {
            var at = Flat(cam.WorldToScreenPoint(t.Object.Transform.Position));
            if (Hits(engine, at, t.Object)) return at;
        }
        var centre = r.Center;
        if (Hits(engine, centre, t.Object)) return centre;
        const int steps = 6;
        for (int j = 1; j < steps; j++)
            for (int i = 1; i < steps; i++)
            {
                var p = new Vector2(r.X + r.Width * i / steps, r.Y + r.Height * j / steps);
                if (Hits(engine, p, t.Object)) return p;
            }
        return null;
    }

    private static bool Hits(Engine.Engine engine, Vector2 p, GameObject go)
    {
        for (var t = engine.Pointer.RaycastTop(p)?.Transform; t != null; t = t.Parent)
            if (t.GameObject == go) return true;
        return false;
    }

    private static string Missing(Engine.Engine engine, ScriptTarget target, List<PointerTarget> all, int found)
    {
        var sb = new System.Text.StringBuilder();
        if (found > 0) sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"only {found} object{(found == 1 ? "" : "s")} named '{target.Name}' take pointer input");
        else
        {
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"no active, visible object named '{target.Name}' takes pointer input");
            var existing = FindAnyNamed(engine, target.Name!);
            if (existing != null)
            {
                sb.Append(existing.ActiveInHierarchy ? $" ('{target.Name}' exists but is hidden or takes no pointer input)" : $" ('{target.Name}' exists but is inactive)");
                var parent = existing.Transform.Parent;
                if (parent != null)
                {
                    var siblings = new List<string>();
                    for (int i = 0; i < parent.ChildCount && siblings.Count < 12; i++)
                        if (parent.GetChild(i).GameObject != existing) siblings.Add(parent.GetChild(i).GameObject.Name);
                    sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"; under '{parent.GameObject.Name}': {string.Join(", ", siblings)}");
                }
            }
        }
        var names = all.Where(t => t.Kind != "graphic").Select(t => t.Name).Distinct()
            .OrderBy(n => Distance(n.ToLowerInvariant(), target.Name!.ToLowerInvariant())).ThenBy(n => n, StringComparer.Ordinal)
            .Take(12).ToList();
        if (names.Count > 0) sb.Append("; targets on screen: ").Append(string.Join(", ", names));
        return sb.ToString();
    }

    private static GameObject? FindAnyNamed(Engine.Engine engine, string name)
    {
        foreach (var root in engine.AllRoots())
        {
            var f = Find(root, name);
            if (f != null) return f;
        }
        return null;

        static GameObject? Find(GameObject go, string name)
        {
            if (go.IsDestroyed) return null;
            if (go.Name == name) return go;
            for (int i = 0; i < go.Transform.ChildCount; i++)
            {
                var f = Find(go.Transform.GetChild(i).GameObject, name);
                if (f != null) return f;
            }
            return null;
        }
    }

    private static int Distance(string a, string b)
    {
        if (a.Contains(b, StringComparison.Ordinal) || b.Contains(a, StringComparison.Ordinal)) return Math.Abs(a.Length - b.Length) / 4;
        var d = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) d[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int prev = d[0];
            d[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int tmp = d[j];
                d[j] = Math.Min(Math.Min(d[j] + 1, d[j - 1] + 1), prev + (a[i - 1] == b[j - 1] ? 0 : 1));
                prev = tmp;
            }
        }
        return d[b.Length];
    }
}
