using System.Numerics;
using Bublo.Game.Gameplay;
using Bublo.Platform.Engine;

namespace Bublo.Game.Content;

/// <summary>One laid-out thing of the game scene, in screen pixels (origin bottom-left).</summary>
public readonly record struct LayoutItem(string Kind, string Name, Rect Rect, bool Loose);

/// <summary>
/// The rectangles of the current picture and the buttons as they are on screen: loose and placed pieces,
/// outlines, bubbles (at their full size, where they are popped), buttons and the view.
/// </summary>
public static class GameLayoutProbe
{
    public const string Piece = "piece", Outline = "outline", Bubble = "bubble", Button = "button";

    public static List<LayoutItem> Collect(Engine engine)
    {
        var items = new List<LayoutItem>();
        var cam = engine.MainCamera;
        var c = PopGameController.Instance;
        if (cam == null || c == null) return items;
        var layout = c.GetComponent<GameSceneLayout>();
        if (layout != null)
            foreach (var (rt, _) in layout.buttons)
                if (rt != null && !rt.IsDestroyed && rt.GameObject.ActiveInHierarchy)
                    items.Add(new LayoutItem(Button, rt.Name, rt.GetScreenRect(), false));
        var holder = c.puzzleHolder_;
        if (holder == null) return items;
        foreach (var piece in holder.GetComponentsInChildren<PuzzlePiece>())
        {
            var art = piece.GameObject.Transform.Find("Art")?.GameObject.GetComponent<SpriteRenderer>();
            if (art != null) items.Add(new LayoutItem(Piece, piece.Name, SpriteRect(cam, art), !piece._placed));
            var outline = piece._slot?.GameObject.Transform.Find("Outline")?.GameObject.GetComponent<SpriteRenderer>();
            if (outline != null) items.Add(new LayoutItem(Outline, piece._slot!.Name, SpriteRect(cam, outline), false));
        }
        // where the bubbles are popped: the toy lowered after assembly, each bubble at its full size
        float drop = c._ExplodingPopPhase || c.inDownTransition ? 0f : PictureLayoutPlanner.DropDepth;
        foreach (var pompa in holder.GetComponentsInChildren<Pompa>(includeInactive: true))
        {
            var col = pompa.GameObject.GetComponent<CircleCollider2D>();
            float full = pompa.scale_cache.X > 0 ? pompa.scale_cache.X : pompa.Transform.LocalScale.X;
            float r = (col?.Radius ?? 0.5f) * full * holder.Transform.LossyScale.X;
            var p = pompa.Transform.Position;
            var world = Rect.MinMax(p.X - r, p.Y - drop - r, p.X + r, p.Y - drop + r);
            items.Add(new LayoutItem(Bubble, pompa.Name, WorldToScreen(cam, world), false));
        }
        return items;
    }

    public static Rect SpriteRect(Camera cam, SpriteRenderer r)
    {
        var s = r.Sprite;
        if (s == null) return default;
        var size = r.Size ?? s.WorldSize;
        float x0 = -s.Pivot.X * size.X, y0 = -s.Pivot.Y * size.Y;
        var m = r.Transform.LocalToWorld;
        var a = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(x0, y0, 0), m));
        var b = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(x0 + size.X, y0 + size.Y, 0), m));
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private static Rect WorldToScreen(Camera cam, Rect w)
    {
        var a = cam.WorldToScreenPoint(new Vector3(w.XMin, w.YMin, 0));
        var b = cam.WorldToScreenPoint(new Vector3(w.XMax, w.YMax, 0));
        return Rect.MinMax(a.X, a.Y, b.X, b.Y);
    }

    /// <summary>What is wrong with a layout: loose pieces outside the view, on an outline, on each other; anything on a button.</summary>
    public static List<string> Faults(List<LayoutItem> items, int screenWidth, int screenHeight, float slack = 1f)
    {
        var faults = new List<string>();
        var view = new Rect(0, 0, screenWidth, screenHeight);
        var buttons = items.FindAll(i => i.Kind == Button);
        var loose = items.FindAll(i => i.Kind == Piece && i.Loose);
        foreach (var p in loose)
        {
            if (!PictureLayoutPlanner.Inside(p.Rect, PictureLayoutPlanner.Grow(view, slack))) faults.Add($"{p.Name} leaves the view {Fmt(p.Rect)}");
            foreach (var o in items)
                if (o.Kind == Outline && Hit(p.Rect, o.Rect, slack)) faults.Add($"{p.Name} starts on {o.Name}");
            foreach (var q in loose)
                if (string.CompareOrdinal(p.Name, q.Name) < 0 && Hit(p.Rect, q.Rect, slack)) faults.Add($"{p.Name} starts on {q.Name}");
        }
        foreach (var i in items)
        {
            if (i.Kind == Button) continue;
            if (i.Kind is Outline or Bubble && !PictureLayoutPlanner.Inside(i.Rect, PictureLayoutPlanner.Grow(view, slack)))
                faults.Add($"{i.Kind} {i.Name} leaves the view {Fmt(i.Rect)}");
            foreach (var b in buttons)
                if (Hit(i.Rect, b.Rect, slack)) faults.Add($"{i.Kind} {i.Name} {Fmt(i.Rect)} under {b.Name} {Fmt(b.Rect)}");
        }
        return faults;
    }

    private static bool Hit(Rect a, Rect b, float slack) => PictureLayoutPlanner.Overlaps(PictureLayoutPlanner.Shrink(a, slack), b);
    private static string Fmt(Rect r) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[{r.XMin:0},{r.YMin:0} {r.XMax:0},{r.YMax:0}]");
}
