using Bublo.Platform.Engine;
using Raylib_cs;

namespace Bublo.Platform.RaylibBackend;

/// <summary>
/// BUBLO_REDRAW_CHECK=1: every partly redrawn frame is read back, drawn again whole into the same back buffer and
/// read back again; any pixel that differs is logged as an error. BUBLO_REDRAW_CHECK_DIR keeps both pictures.
/// Slow (two full read-backs a frame): for checks, never for play.
/// </summary>
internal sealed unsafe class RedrawCheck
{
    public const string Variable = "BUBLO_REDRAW_CHECK";
    private readonly string? _dir;
    private int _frame;

    public int Compared { get; private set; }
    public int Differed { get; private set; }

    private RedrawCheck(string? dir) => _dir = string.IsNullOrEmpty(dir) ? null : dir;

    public static RedrawCheck? FromEnvironment() =>
        Environment.GetEnvironmentVariable(Variable) == "1" ? new RedrawCheck(Environment.GetEnvironmentVariable(Variable + "_DIR")) : null;

    /// <summary>The back buffer as it stands; drawn calls still in the batch must be flushed first.</summary>
    public static Image Read()
    {
        Rlgl.DrawRenderBatchActive();
        return Raylib.LoadImageFromScreen();
    }

    /// <summary>Compares the partly redrawn picture with the whole one; frees both.</summary>
    public void Compare(Image partial, Image whole, int rects)
    {
        _frame++;
        Compared++;
        try
        {
            if (partial.Width != whole.Width || partial.Height != whole.Height)
            {
                Differed++;
                Log.Error($"[RaylibGraphics] partial redraw check: read {partial.Width}x{partial.Height} against {whole.Width}x{whole.Height}");
                return;
            }
            int w = partial.Width, h = partial.Height, n = 0;
            int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
            var a = new ReadOnlySpan<uint>(partial.Data, w * h);
            var b = new ReadOnlySpan<uint>(whole.Data, w * h);
            // alpha is not part of the picture shown (the read-back sets it opaque)
            const uint rgb = 0x00FFFFFF;
            if (a.SequenceEqual(b)) return;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if ((a[i] & rgb) == (b[i] & rgb)) continue;
                    n++;
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
            if (n == 0) return;
            Differed++;
            Log.Error($"[RaylibGraphics] partial redraw differs from the whole frame: {n} pixels within x {minX}..{maxX}, y {minY}..{maxY} (frame {_frame} of the check, {rects} rectangles redrawn)");
            if (_dir != null && Differed <= 20)
            {
                Directory.CreateDirectory(_dir);
                Raylib.ExportImage(partial, Path.Combine(_dir, $"frame{_frame:D5}-partial.png"));
                Raylib.ExportImage(whole, Path.Combine(_dir, $"frame{_frame:D5}-whole.png"));
            }
        }
        finally
        {
            Raylib.UnloadImage(partial);
            Raylib.UnloadImage(whole);
        }
    }

    public void Summarize() =>
        Log.Info($"[RaylibGraphics] partial redraw check: {Compared} partly redrawn frames compared with whole ones, {Differed} differed");
}
