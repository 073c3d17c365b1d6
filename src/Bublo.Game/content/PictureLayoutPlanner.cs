using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Game.Content;

/// <summary>
/// Where a picture goes for one window shape: its scale, its height, and a start spot for every piece.
/// Pure geometry in world units (y up, the camera at the origin), so every shape can be checked without a window.
/// </summary>
public static class PictureLayoutPlanner
{
    /// <summary>World units per design unit at scale 1.</summary>
    public const float DesignToWorld = GameSceneBuilder.PictureWorldSize / 1000f;
    /// <summary>How far the toy moves down once it is assembled (its bubbles are popped there).</summary>
    public const float DropDepth = 0.7f;
    /// <summary>Room kept between anything and the edge of the view.</summary>
    public const float EdgeMargin = 0.12f;
    /// <summary>Room kept between a loose piece and the outlines or another loose piece.</summary>
    public const float PieceGap = 0.15f;
    /// <summary>Room kept around every button.</summary>
    public const float ButtonGap = 0.12f;
    /// <summary>The soft shadow under a loose piece reaches this far right and down.</summary>
    public static readonly Vector2 ShadowReach = new(0.08f, 0.1f);
    public const float MinScale = 0.2f;
    public const float DefaultCentreY = GameSceneBuilder.PictureCentreY;

    public sealed class Input
    {
        /// <summary>The visible world.</summary>
        public Rect View;
        /// <summary>Rectangles nothing of the picture may touch (buttons, the banner strip).</summary>
        public List<Rect> Obstacles = new();
        /// <summary>Union of the outlines, in design units (origin top-left, y down, 1000 wide).</summary>
        public Rect OutlineDesign;
        /// <summary>Outlines and bubbles, in design units.</summary>
        public Rect ToyDesign;
        /// <summary>Size of every piece in design units, by the piece's design index.</summary>
        public Vector2[] PieceSizes = Array.Empty<Vector2>();
        /// <summary>Largest scale allowed (1, or less where the sticker area must shrink).</summary>
        public float MaxScale = 1f;
        /// <summary>Grid step of the spot search, world units.</summary>
        public float Step = 0.12f;
    }

    public sealed class Plan
    {
        public float Scale;
        public float CentreY;
        /// <summary>Start spot of every piece (by design index), world units.</summary>
        public Vector2[] Spots = Array.Empty<Vector2>();
        /// <summary>False when even the smallest scale left no clean spot for some piece (they then share the best there is).</summary>
        public bool Fits;
        public bool Stacked;
    }

    /// <summary>A design-unit rectangle of a picture centred at (0, <paramref name="centreY"/>) with scale <paramref name="scale"/>.</summary>
    public static Rect ToWorld(Rect design, float scale, float centreY)
    {
        float u = DesignToWorld * scale;
        return Rect.MinMax((design.X - 500f) * u, (500f - design.YMax) * u + centreY,
            (design.XMax - 500f) * u, (500f - design.Y) * u + centreY);
    }

    public static Plan Compute(Input input)
    {
        Plan? best = null;
        float maxScale = Math.Max(MinScale, input.MaxScale);
        // the likelier arrangement first: a plan found there at full scale ends the search
        bool tall = input.View.Width < input.View.Height * 1.2f;
        foreach (bool stacked in tall ? new[] { true, false } : new[] { false, true })
        {
            // the other arrangement only matters where this one found nothing: both spread the same room
            if (best != null) break;
            foreach (float cy in CentreCandidates(input.View))
            {
                // only a larger scale (or the same one nearer the usual height) can beat the best so far
                float floor = best == null ? MinScale : best.Scale + 0.004f;
                if (floor > maxScale) break;
                // most heights cannot beat the best so far: that costs one try
                Plan? low = best == null ? null : TryScale(input, floor, cy, stacked);
                if (best != null && low == null) continue;
                var top = TryScale(input, maxScale, cy, stacked);
                Plan? found = top;
                if (found == null)
                {
                    low ??= TryScale(input, floor, cy, stacked);
                    if (low == null) continue;
                    found = low;
                    float lo = floor, hi = maxScale;
                    for (int i = 0; i < 6; i++)
                    {
                        float mid = (lo + hi) / 2f;
                        if (TryScale(input, mid, cy, stacked) is Plan p) { found = p; lo = mid; }
                        else hi = mid;
                    }
                }
                if (best == null || found.Scale > best.Scale + 0.004f) best = found;
            }
        }
        return best ?? Fallback(input);
    }

    /// <summary>Heights to try for the toy's centre, the usual one first.</summary>
    private static IEnumerable<float> CentreCandidates(Rect view)
    {
        float mid = view.Center.Y;
        yield return mid + DefaultCentreY;
        float reach = view.Height * 0.22f;
        for (float d = 0.2f; d <= reach; d += 0.2f)
        {
            yield return mid + DefaultCentreY - d;
            yield return mid + DefaultCentreY + d;
        }
    }

    private static Plan? TryScale(Input input, float scale, float cy, bool stacked)
    {
        var view = input.View;
        var inner = Shrink(view, EdgeMargin);
        var outline = ToWorld(input.OutlineDesign, scale, cy);
        var toy = ToWorld(input.ToyDesign, scale, cy);
        var toyTravel = Rect.MinMax(toy.XMin, toy.YMin - DropDepth, toy.XMax, toy.YMax);
        if (!Inside(toyTravel, inner)) return null;
        foreach (var o in input.Obstacles)
            if (Overlaps(toyTravel, Grow(o, ButtonGap))) return null;

        var prefs = Preferred(view, outline, stacked);
        var used = new bool[prefs.Length];
        int n = input.PieceSizes.Length;
        var spots = new Vector2[n];
        var placed = new List<Rect>(n);
        var keepOut = Grow(outline, PieceGap);
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        Array.Sort(order, (a, b) => Area(input.PieceSizes[b]).CompareTo(Area(input.PieceSizes[a])));

        foreach (int k in order)
        {
            var size = input.PieceSizes[k] * (DesignToWorld * scale);
            float hw = size.X / 2f, hh = size.Y / 2f;
            float x0 = inner.XMin + hw, x1 = inner.XMax - hw - ShadowReach.X;
            float y0 = inner.YMin + hh + ShadowReach.Y, y1 = inner.YMax - hh;
            if (x0 > x1 || y0 > y1) return null;
            float bestD = float.MaxValue;
            Vector2 bestP = default;
            int bestPref = -1;
            for (float y = y0; y <= y1 + 1e-4f; y += input.Step)
            {
                for (float x = x0; x <= x1 + 1e-4f; x += input.Step)
                {
                    // quick reject on distance first: the grid is large and most points lose
                    int pref = Nearest(prefs, used, x, y, out float d);
                    if (d >= bestD) continue;
                    var box = PieceBox(x, y, hw, hh);
                    if (Overlaps(box, keepOut)) continue;
                    bool clear = true;
                    foreach (var o in input.Obstacles) if (Overlaps(box, Grow(o, ButtonGap))) { clear = false; break; }
                    if (!clear) continue;
                    foreach (var p in placed) if (Overlaps(box, Grow(p, PieceGap))) { clear = false; break; }
                    if (!clear) continue;
                    bestD = d; bestP = new Vector2(x, y); bestPref = pref;
                }
            }
            if (bestPref < 0) return null;
            used[bestPref] = true;
            spots[k] = bestP;
            placed.Add(PieceBox(bestP.X, bestP.Y, hw, hh));
        }
        return new Plan { Scale = scale, CentreY = cy, Spots = spots, Fits = true, Stacked = stacked };
    }

    /// <summary>The smallest toy with the pieces spread along the edges, for windows too cramped for a clean plan.</summary>
    private static Plan Fallback(Input input)
    {
        var view = input.View;
        float cy = view.Center.Y;
        int n = input.PieceSizes.Length;
        var spots = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float t = n == 1 ? 0.5f : i / (float)(n - 1);
            spots[i] = new Vector2(view.XMin + view.Width * (0.2f + 0.6f * t), view.YMin + view.Height * 0.15f);
        }
        return new Plan { Scale = MinScale, CentreY = cy, Spots = spots, Fits = false };
    }

    /// <summary>Spots beside the toy in a wide window, above and below it in a tall one.</summary>
    private static Vector2[] Preferred(Rect view, Rect outline, bool stacked)
    {
        float cy = view.Center.Y;
        if (!stacked)
        {
            float l = (view.XMin + outline.XMin) / 2f, r = (outline.XMax + view.XMax) / 2f;
            float up = cy + 0.23f * view.Height, down = cy - 0.23f * view.Height;
            return new[] { new Vector2(l, up), new Vector2(r, up), new Vector2(l, down), new Vector2(r, down), new Vector2(l, cy), new Vector2(r, cy) };
        }
        float above = (outline.YMax + view.YMax) / 2f, below = (view.YMin + outline.YMin) / 2f;
        float q = view.Width / 4f, cx = view.Center.X;
        return new[]
        {
            new Vector2(cx - q, above), new Vector2(cx + q, above), new Vector2(cx, below),
            new Vector2(cx - q, below), new Vector2(cx + q, below), new Vector2(cx, above),
        };
    }

    private static int Nearest(Vector2[] prefs, bool[] used, float x, float y, out float d)
    {
        int best = -1;
        d = float.MaxValue;
        for (int i = 0; i < prefs.Length; i++)
        {
            if (used[i]) continue;
            float dx = prefs[i].X - x, dy = prefs[i].Y - y, dd = dx * dx + dy * dy;
            if (dd < d) { d = dd; best = i; }
        }
        return best;
    }

    /// <summary>A loose piece's footprint: its box and its shadow.</summary>
    public static Rect PieceBox(float x, float y, float hw, float hh) =>
        Rect.MinMax(x - hw, y - hh - ShadowReach.Y, x + hw + ShadowReach.X, y + hh);

    private static float Area(Vector2 v) => v.X * v.Y;
    public static Rect Grow(Rect r, float m) => Rect.MinMax(r.XMin - m, r.YMin - m, r.XMax + m, r.YMax + m);
    public static Rect Shrink(Rect r, float m) => Grow(r, -m);
    public static bool Inside(Rect a, Rect outer) => a.XMin >= outer.XMin && a.YMin >= outer.YMin && a.XMax <= outer.XMax && a.YMax <= outer.YMax;
    public static bool Overlaps(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
}
