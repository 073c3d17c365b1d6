using System.Numerics;

namespace Bublo.Game.Content;

/// <summary>One piece of a photo puzzle: its outline in the picture's 1000-unit frame (y down).</summary>
public sealed record PhotoPieceShape(IReadOnlyList<Vector2> Outline)
{
    public (float X, float Y, float W, float H) Bounds
    {
        get
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var p in Outline) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
            return (x0, y0, x1 - x0, y1 - y0);
        }
    }
}

/// <summary>
/// Cuts a photo into three to five pieces with soft, rounded cuts: each cut is a gentle wave with one broad
/// round tab, never a thin knob, so every piece stays a big shape a small hand can take. The photo keeps its
/// proportions inside the picture frame and its outer corners are rounded.
/// </summary>
public static class PhotoCutter
{
    /// <summary>The room the photo takes in the 1000-unit frame: as large as the drawn toys, clear of the frame's edge.</summary>
    public const float MaxWidth = 900f, MaxHeight = 760f;
    public const float CornerRadius = 48f;
    /// <summary>Points along each cut; enough that the outline reads as a curve at any window size.</summary>
    private const int CutSteps = 40;

    /// <summary>Where a photo of <paramref name="aspect"/> (width / height) lies in the frame.</summary>
    public static (float X, float Y, float W, float H) PhotoRect(float aspect)
    {
        aspect = Math.Clamp(aspect, 0.25f, 4f);
        float w = MaxWidth, h = w / aspect;
        if (h > MaxHeight) { h = MaxHeight; w = h * aspect; }
        return (500f - w / 2f, 500f - h / 2f, w, h);
    }

    /// <summary>3, 4 or 5, the same for the same picture.</summary>
    public static int PieceCount(string id)
    {
        uint hash = 2166136261;
        foreach (char c in id) hash = (hash ^ c) * 16777619;
        return 3 + (int)(hash % 3);
    }

    /// <summary>The pieces of a photo of <paramref name="aspect"/> cut in <paramref name="count"/> (3 to 5); <paramref name="seed"/> picks the tabs' sides.</summary>
    public static List<PhotoPieceShape> Cut(float aspect, int count, int seed)
    {
        count = Math.Clamp(count, 3, 5);
        var (rx, ry, rw, rh) = PhotoRect(aspect);
        bool tall = rh > rw;
        // rows of cells along the long side; a tall photo is cut as a wide one turned on its side
        int[] rows = count switch { 3 => new[] { 3 }, 4 => new[] { 2, 2 }, _ => new[] { 2, 3 } };
        float W = tall ? rh : rw, H = tall ? rw : rh;
        var rng = new Random(seed);
        int R = rows.Length;

        // vertical cuts inside each row: x positions and tab signs
        var vcuts = new List<(float X, float Sign)>[R];
        for (int r = 0; r < R; r++)
        {
            vcuts[r] = new();
            for (int c = 1; c < rows[r]; c++) vcuts[r].Add((W * c / rows[r], rng.Next(2) == 0 ? -1f : 1f));
        }
        // horizontal cuts between rows: a tab in every stretch between the cuts that meet it
        var hcuts = new List<(float X0, float X1, float Sign)>[Math.Max(0, R - 1)];
        for (int r = 0; r + 1 < R; r++)
        {
            var xs = new SortedSet<float> { 0f, W };
            foreach (var v in vcuts[r]) xs.Add(v.X);
            foreach (var v in vcuts[r + 1]) xs.Add(v.X);
            var list = xs.ToList();
            hcuts[r] = new();
            for (int i = 0; i + 1 < list.Count; i++) hcuts[r].Add((list[i], list[i + 1], rng.Next(2) == 0 ? -1f : 1f));
        }
        float rowH = H / R;
        float minCell = float.MaxValue;
        foreach (int n in rows) minCell = MathF.Min(minCell, MathF.Min(W / n, rowH));
        float amp = 0.16f * minCell;

        Vector2 HPoint(int cut, float x)
        {
            float y = (cut + 1) * rowH;
            foreach (var (x0, x1, sign) in hcuts[cut])
                if (x >= x0 && x <= x1) { y += sign * amp * Wave((x - x0) / (x1 - x0)); break; }
            return new Vector2(x, y);
        }
        Vector2 VPoint(int row, int cut, float y)
        {
            var (x, sign) = vcuts[row][cut];
            float y0 = row * rowH;
            return new Vector2(x + sign * amp * Wave((y - y0) / rowH), y);
        }

        var pieces = new List<PhotoPieceShape>();
        for (int r = 0; r < R; r++)
            for (int c = 0; c < rows[r]; c++)
            {
                float x0 = W * c / rows[r], x1 = W * (c + 1) / rows[r];
                float y0 = r * rowH, y1 = (r + 1) * rowH;
                var pts = new List<Vector2>();
                // top, left to right
                if (r == 0) { pts.Add(new(x0, y0)); pts.Add(new(x1, y0)); }
                else for (int i = 0; i <= CutSteps; i++) pts.Add(HPoint(r - 1, x0 + (x1 - x0) * i / CutSteps));
                // right, top to bottom
                if (c == rows[r] - 1) pts.Add(new(x1, y1));
                else for (int i = 0; i <= CutSteps; i++) pts.Add(VPoint(r, c, y0 + rowH * i / CutSteps));
                // bottom, right to left
                if (r == R - 1) { pts.Add(new(x1, y1)); pts.Add(new(x0, y1)); }
                else for (int i = CutSteps; i >= 0; i--) pts.Add(HPoint(r, x0 + (x1 - x0) * i / CutSteps));
                // left, bottom to top
                if (c == 0) pts.Add(new(x0, y0));
                else for (int i = CutSteps; i >= 0; i--) pts.Add(VPoint(r, c - 1, y0 + rowH * i / CutSteps));
                var outline = RoundCorners(Dedupe(pts), W, H);
                // back to the frame: turned again for a tall photo, then placed
                for (int i = 0; i < outline.Count; i++)
                {
                    var p = outline[i];
                    outline[i] = tall ? new Vector2(rx + p.Y, ry + p.X) : new Vector2(rx + p.X, ry + p.Y);
                }
                if (tall) outline.Reverse();
                pieces.Add(new PhotoPieceShape(outline));
            }
        return pieces;
    }

    /// <summary>0 at both ends, one broad round tab in the middle and a slight sway either side.</summary>
    private static float Wave(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float tab = MathF.Exp(-MathF.Pow((t - 0.5f) / 0.15f, 2f));
        float sway = 0.18f * MathF.Sin(2f * MathF.PI * t);
        // the tab's tails are not quite 0 at the ends; the taper makes them so
        float taper = MathF.Sin(MathF.PI * t);
        return (tab + sway) * taper;
    }

    private static List<Vector2> Dedupe(List<Vector2> pts)
    {
        var list = new List<Vector2>();
        foreach (var p in pts)
            if (list.Count == 0 || Vector2.DistanceSquared(list[^1], p) > 0.01f) list.Add(p);
        if (list.Count > 1 && Vector2.DistanceSquared(list[0], list[^1]) <= 0.01f) list.RemoveAt(list.Count - 1);
        return list;
    }

    /// <summary>The photo's four corners become quarter circles.</summary>
    private static List<Vector2> RoundCorners(List<Vector2> pts, float w, float h)
    {
        var corners = new[] { new Vector2(0, 0), new Vector2(w, 0), new Vector2(w, h), new Vector2(0, h) };
        var result = new List<Vector2>();
        for (int i = 0; i < pts.Count; i++)
        {
            var p = pts[i];
            int k = Array.FindIndex(corners, c => Vector2.DistanceSquared(c, p) < 0.01f);
            if (k < 0) { result.Add(p); continue; }
            var prev = pts[(i - 1 + pts.Count) % pts.Count];
            var next = pts[(i + 1) % pts.Count];
            var a = p + Vector2.Normalize(prev - p) * CornerRadius;
            var b = p + Vector2.Normalize(next - p) * CornerRadius;
            var centre = a + b - p;
            float a0 = MathF.Atan2(a.Y - centre.Y, a.X - centre.X), a1 = MathF.Atan2(b.Y - centre.Y, b.X - centre.X);
            float d = a1 - a0;
            while (d > MathF.PI) d -= 2 * MathF.PI;
            while (d < -MathF.PI) d += 2 * MathF.PI;
            for (int s = 0; s <= 8; s++)
            {
                float ang = a0 + d * s / 8f;
                result.Add(centre + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * CornerRadius);
            }
        }
        return result;
    }

    /// <summary>Bubbles over the photo: an even spread with a little play, as many as a drawn toy has.</summary>
    public static List<BubbleDef> Bubbles(float aspect, int seed)
    {
        var (rx, ry, rw, rh) = PhotoRect(aspect);
        int cols = Math.Max(3, (int)MathF.Round(MathF.Sqrt(15f * rw / rh)));
        int rows = Math.Max(3, (int)MathF.Round(15f / cols));
        string[] colours = { "#FF7AA8", "#66CCFF", "#FFD23F", "#7ED957", "#B98CFF", "#FF9F5A" };
        var rng = new Random(seed ^ 0x5bd1e995);
        var list = new List<BubbleDef>();
        float cw = rw / cols, ch = rh / rows;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                float x = rx + (c + 0.5f) * cw + (float)(rng.NextDouble() - 0.5) * cw * 0.3f;
                float y = ry + (r + 0.5f) * ch + (float)(rng.NextDouble() - 0.5) * ch * 0.3f;
                float radius = MathF.Min(46f, 0.36f * MathF.Min(cw, ch)) * (0.85f + 0.15f * (float)rng.NextDouble());
                list.Add(new BubbleDef { X = MathF.Round(x), Y = MathF.Round(y), R = MathF.Round(radius), Color = colours[rng.Next(colours.Length)] });
            }
        return list;
    }
}
