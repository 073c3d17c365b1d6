using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Backend;

/// <summary>A recorded draw call, as far as finding what changed between two frames needs it.</summary>
public interface IDrawCall<T> where T : struct
{
    /// <summary>Draws exactly what <paramref name="other"/> draws.</summary>
    bool SameAs(in T other);
    /// <summary>Screen pixels it may touch, origin top-left.</summary>
    Rect Bounds { get; }
    /// <summary>Sets or ends a clip: a change there changes everything drawn under it.</summary>
    bool IsMask { get; }
    /// <summary>The parallelogram every pixel it draws lies in (a turned sprite's own quad, or its bounds).</summary>
    Outline Outline { get; }
}

/// <summary>Four corners in order round a parallelogram, origin top-left.</summary>
public readonly record struct Outline(Vector2 P0, Vector2 P1, Vector2 P2, Vector2 P3)
{
    public static Outline Of(Rect r) => new(new(r.X, r.Y), new(r.XMax, r.Y), new(r.XMax, r.YMax), new(r.X, r.YMax));

    /// <summary>Pushed out by <paramref name="by"/> pixels across each edge (for a rectangle, turned or not).</summary>
    public Outline Grown(float by)
    {
        var a = P1 - P0;
        var b = P3 - P0;
        float la = a.Length(), lb = b.Length();
        if (!(la > 1e-6f) || !(lb > 1e-6f)) return this;
        a *= by / la;
        b *= by / lb;
        return new Outline(P0 - a - b, P1 + a - b, P2 + a + b, P3 - a + b);
    }
}

/// <summary>
/// Where a frame's draw calls differ from the last frame's, as one rectangle for each call that changed: where it
/// was and where it is now, in whole pixels. Calls are compared one by one; when calls came or went (particles),
/// only those between the unchanged start and the unchanged end of the list count as changed. Redrawing exactly
/// those pixels (cleared, then every call reaching them, in order) gives the same picture as drawing the whole
/// frame, so the cost follows the pixels that moved, not the tiles they touched.
/// </summary>
public sealed class ChangedAreas
{
    /// <summary>Changed pixels are also counted in square cells of this many pixels: the coverage, and which calls reach them.</summary>
    public const int CellSize = 16;
    /// <summary>When changes cover more of the screen than this, the whole frame is drawn.</summary>
    public const float WholeShare = 0.6f;
    /// <summary>Filtered and anti-aliased edges reach this many pixels past a shape's bounds.</summary>
    public const int Margin = 3;
    /// <summary>More changed calls than this and the whole frame is drawn.</summary>
    public const int MaxRects = 4096;

    private bool[] _cells = [];
    private int _cellsX, _cellsY, _width, _height, _marked;

    /// <summary>The changed rectangles found by the last <see cref="Find{T}"/> that did not ask for the whole frame.</summary>
    public List<Rect> Rects { get; } = new(256);

    /// <summary>
    /// The outlines of the changed calls, old and new place, a pixel larger: the pixels that can differ, tighter than
    /// <see cref="Rects"/> for turned sprites (confetti).
    /// </summary>
    public List<Outline> Outlines { get; } = new(512);

    /// <summary>Pixels an outline is grown by, against rounding where its edge meets a pixel's centre.</summary>
    public const float OutlineMargin = 1f;

    /// <summary>Share of the screen in cells the changes reach (an upper bound of the pixels redrawn).</summary>
    public float Coverage => _cellsX * _cellsY == 0 ? 0 : _marked / (float)(_cellsX * _cellsY);

    /// <summary>Fills <see cref="Rects"/> (empty when nothing changed); true when the whole frame must be drawn.</summary>
    public bool Find<T>(ReadOnlySpan<T> now, ReadOnlySpan<T> before, int width, int height) where T : struct, IDrawCall<T>
    {
        Rects.Clear();
        Outlines.Clear();
        _marked = 0;
        if (width <= 0 || height <= 0) return true;
        _width = width;
        _height = height;
        _cellsX = (width + CellSize - 1) / CellSize;
        _cellsY = (height + CellSize - 1) / CellSize;
        if (_cells.Length < _cellsX * _cellsY) _cells = new bool[_cellsX * _cellsY];
        else Array.Clear(_cells, 0, _cellsX * _cellsY);

        int pre = 0;
        while (pre < now.Length && pre < before.Length && now[pre].SameAs(before[pre])) pre++;
        int post = 0;
        while (post < now.Length - pre && post < before.Length - pre && now[^(post + 1)].SameAs(before[^(post + 1)])) post++;
        now = now[pre..^post];
        before = before[pre..^post];

        if (now.Length == before.Length)
        {
            for (int i = 0; i < now.Length; i++)
            {
                if (now[i].SameAs(before[i])) continue;
                if (now[i].IsMask || before[i].IsMask) return true;
                Rect a = Grown(now[i].Bounds), b = Grown(before[i].Bounds);
                Outlines.Add(now[i].Outline.Grown(OutlineMargin));
                Outlines.Add(before[i].Outline.Grown(OutlineMargin));
                // a call that moved a little is one rectangle over both places
                if (Overlaps(a, b)) Add(Union(a, b));
                else { Add(a); Add(b); }
            }
        }
        else
        {
            foreach (ref readonly var a in now) { if (a.IsMask) return true; Add(Grown(a.Bounds)); Outlines.Add(a.Outline.Grown(OutlineMargin)); }
            foreach (ref readonly var b in before) { if (b.IsMask) return true; Add(Grown(b.Bounds)); Outlines.Add(b.Outline.Grown(OutlineMargin)); }
        }
        return Rects.Count > MaxRects || _marked > WholeShare * _cellsX * _cellsY;
    }

    /// <summary>Whether anything drawn inside <paramref name="r"/> may reach a changed pixel.</summary>
    public bool Reaches(Rect r)
    {
        if (_marked == 0 || !(r.Width > 0) || !(r.Height > 0)) return false;
        if (!Cells(Grown(r), out int cx0, out int cy0, out int cx1, out int cy1)) return false;
        for (int y = cy0; y <= cy1; y++)
            for (int x = cx0; x <= cx1; x++)
                if (_cells[y * _cellsX + x]) return true;
        return false;
    }

    /// <summary>
    /// A few rectangles of whole cells covering every change, for what pays per rectangle (showing them): runs of
    /// changed cells joined with the run of the same extent above; past <paramref name="max"/>, each row's extent;
    /// past that, one box round everything.
    /// </summary>
    public void Blocks(List<Rect> into, int max)
    {
        into.Clear();
        if (_marked == 0) return;
        for (int y = 0; y < _cellsY && into.Count <= max; y++)
            for (int x = 0; x < _cellsX; x++)
            {
                if (!_cells[y * _cellsX + x]) continue;
                int start = x;
                while (x < _cellsX && _cells[y * _cellsX + x]) x++;
                Join(into, start, x, y);
            }
        if (into.Count <= max) return;
        into.Clear();
        int minX = _cellsX, maxX = -1, minY = _cellsY, maxY = -1;
        for (int y = 0; y < _cellsY; y++)
        {
            int first = -1, last = -1;
            for (int x = 0; x < _cellsX; x++)
                if (_cells[y * _cellsX + x]) { if (first < 0) first = x; last = x; }
            if (first < 0) continue;
            if (into.Count < max) Join(into, first, last + 1, y);
            minX = Math.Min(minX, first); maxX = Math.Max(maxX, last); minY = Math.Min(minY, y); maxY = y;
        }
        if (into.Count < max) return;
        into.Clear();
        into.Add(CellRect(minX, maxX + 1, minY, maxY + 1));
    }

    private void Join(List<Rect> into, int x0, int x1, int y)
    {
        var r = CellRect(x0, x1, y, y + 1);
        for (int i = into.Count - 1; i >= 0; i--)
        {
            var a = into[i];
            if (a.YMax < r.Y) break; // rows come in order: nothing further up touches this row
            if (a.X == r.X && a.XMax == r.XMax && a.YMax == r.Y) { into[i] = new Rect(a.X, a.Y, a.Width, r.YMax - a.Y); return; }
        }
        into.Add(r);
    }

    private Rect CellRect(int x0, int x1, int y0, int y1)
    {
        float px0 = x0 * CellSize, py0 = y0 * CellSize;
        return new Rect(px0, py0, MathF.Min(_width, x1 * CellSize) - px0, MathF.Min(_height, y1 * CellSize) - py0);
    }

    private void Add(Rect r)
    {
        // whole pixels on the screen: the rectangle is a mask of pixels, however it is used
        float x0 = MathF.Max(0, MathF.Floor(r.X)), y0 = MathF.Max(0, MathF.Floor(r.Y));
        float x1 = MathF.Min(_width, MathF.Ceiling(r.XMax)), y1 = MathF.Min(_height, MathF.Ceiling(r.YMax));
        if (!(x1 > x0) || !(y1 > y0)) return;
        var px = new Rect(x0, y0, x1 - x0, y1 - y0);
        Rects.Add(px);
        Cells(px, out int cx0, out int cy0, out int cx1, out int cy1);
        for (int y = cy0; y <= cy1; y++)
            for (int x = cx0; x <= cx1; x++)
            {
                ref bool c = ref _cells[y * _cellsX + x];
                if (!c) { c = true; _marked++; }
            }
    }

    private bool Cells(Rect r, out int cx0, out int cy0, out int cx1, out int cy1)
    {
        cx0 = cy0 = cx1 = cy1 = 0;
        if (r.X >= _width || r.Y >= _height || r.XMax <= 0 || r.YMax <= 0) return false;
        cx0 = Math.Clamp((int)MathF.Floor(r.X / CellSize), 0, _cellsX - 1);
        cy0 = Math.Clamp((int)MathF.Floor(r.Y / CellSize), 0, _cellsY - 1);
        cx1 = Math.Clamp((int)MathF.Ceiling(r.XMax / CellSize) - 1, 0, _cellsX - 1);
        cy1 = Math.Clamp((int)MathF.Ceiling(r.YMax / CellSize) - 1, 0, _cellsY - 1);
        return true;
    }

    private static Rect Grown(Rect r) =>
        !(r.Width > 0) || !(r.Height > 0) ? default : new Rect(r.X - Margin, r.Y - Margin, r.Width + 2 * Margin, r.Height + 2 * Margin);

    private static bool Overlaps(Rect a, Rect b) =>
        a.Width > 0 && b.Width > 0 && a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static Rect Union(Rect a, Rect b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Rect(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }
}
