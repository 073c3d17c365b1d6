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
}

/// <summary>
/// Where a frame's draw calls differ from the last frame's, as rectangles of whole tiles. Calls are compared one by
/// one; when calls came or went (particles), only those between the unchanged start and the unchanged end of the
/// list count as changed. Redrawing those rectangles (clear, then every call reaching them, in order) gives the
/// same picture as drawing the whole frame.
/// </summary>
public sealed class ChangedTiles
{
    /// <summary>Changes are tracked in square tiles of this many pixels.</summary>
    public const int TileSize = 64;
    /// <summary>More rectangles than this and the whole frame is cheaper: each one costs the renderer a pass.</summary>
    public const int MaxRects = 12;
    /// <summary>When changes cover more of the screen than this, the whole frame is drawn.</summary>
    public const float WholeShare = 0.6f;
    /// <summary>Filtered and anti-aliased edges reach this many pixels past a shape's bounds.</summary>
    public const int Margin = 3;

    private bool[] _tiles = [];
    private int _tilesX, _tilesY;

    /// <summary>The changed rectangles found by the last <see cref="Find{T}"/> that did not ask for the whole frame.</summary>
    public List<Rect> Rects { get; } = new(MaxRects * 2);

    /// <summary>Fills <see cref="Rects"/> (empty when nothing changed); true when the whole frame must be drawn.</summary>
    public bool Find<T>(ReadOnlySpan<T> now, ReadOnlySpan<T> before, int width, int height) where T : struct, IDrawCall<T>
    {
        Rects.Clear();
        if (width <= 0 || height <= 0) return true;
        _tilesX = (width + TileSize - 1) / TileSize;
        _tilesY = (height + TileSize - 1) / TileSize;
        if (_tiles.Length < _tilesX * _tilesY) _tiles = new bool[_tilesX * _tilesY];
        else Array.Clear(_tiles, 0, _tilesX * _tilesY);

        int pre = 0;
        while (pre < now.Length && pre < before.Length && now[pre].SameAs(before[pre])) pre++;
        int post = 0;
        while (post < now.Length - pre && post < before.Length - pre && now[^(post + 1)].SameAs(before[^(post + 1)])) post++;
        now = now[pre..^post];
        before = before[pre..^post];

        int marked = 0;
        if (now.Length == before.Length)
        {
            for (int i = 0; i < now.Length; i++)
            {
                if (now[i].SameAs(before[i])) continue;
                if (now[i].IsMask || before[i].IsMask) return true;
                marked += Mark(now[i].Bounds) + Mark(before[i].Bounds);
            }
        }
        else
        {
            foreach (ref readonly var a in now) { if (a.IsMask) return true; marked += Mark(a.Bounds); }
            foreach (ref readonly var b in before) { if (b.IsMask) return true; marked += Mark(b.Bounds); }
        }
        if (marked == 0) return false;
        if (marked > WholeShare * _tilesX * _tilesY) return true;
        Collect(width, height);
        return Rects.Count > MaxRects;
    }

    /// <summary>Marks the tiles a shape touches; returns how many were not marked yet.</summary>
    private int Mark(Rect r)
    {
        if (!(r.Width > 0) || !(r.Height > 0)) return 0;
        float x0 = r.X - Margin, y0 = r.Y - Margin, x1 = r.XMax + Margin, y1 = r.YMax + Margin;
        if (x0 >= _tilesX * TileSize || y0 >= _tilesY * TileSize || x1 < 0 || y1 < 0) return 0;
        int tx0 = Math.Clamp((int)MathF.Floor(x0 / TileSize), 0, _tilesX - 1);
        int tx1 = Math.Clamp((int)MathF.Floor(x1 / TileSize), 0, _tilesX - 1);
        int ty0 = Math.Clamp((int)MathF.Floor(y0 / TileSize), 0, _tilesY - 1);
        int ty1 = Math.Clamp((int)MathF.Floor(y1 / TileSize), 0, _tilesY - 1);
        int n = 0;
        for (int y = ty0; y <= ty1; y++)
            for (int x = tx0; x <= tx1; x++)
            {
                ref bool t = ref _tiles[y * _tilesX + x];
                if (!t) { t = true; n++; }
            }
        return n;
    }

    /// <summary>Runs of marked tiles in each row, joined with the run of the same extent just above.</summary>
    private void Collect(int width, int height)
    {
        for (int ty = 0; ty < _tilesY; ty++)
        {
            int tx = 0;
            while (tx < _tilesX)
            {
                if (!_tiles[ty * _tilesX + tx]) { tx++; continue; }
                int start = tx;
                while (tx < _tilesX && _tiles[ty * _tilesX + tx]) tx++;
                float x0 = start * TileSize, x1 = MathF.Min(width, tx * TileSize);
                float y0 = ty * TileSize, y1 = MathF.Min(height, (ty + 1) * TileSize);
                int above = -1;
                for (int i = 0; i < Rects.Count; i++)
                    if (Rects[i].X == x0 && Rects[i].XMax == x1 && Rects[i].YMax == y0) { above = i; break; }
                if (above >= 0) Rects[above] = new Rect(x0, Rects[above].Y, x1 - x0, y1 - Rects[above].Y);
                else Rects.Add(new Rect(x0, y0, x1 - x0, y1 - y0));
            }
        }
    }
}
