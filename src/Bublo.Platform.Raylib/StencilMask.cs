using System.Runtime.InteropServices;
using Bublo.Platform.Backend;
using Raylib_cs;
using Rect = Bublo.Platform.Engine.Rect;

namespace Bublo.Platform.RaylibBackend;

/// <summary>
/// Limits drawing to a set of rectangles through the stencil buffer: one pass over the frame's calls instead of one
/// per rectangle, and the software rasteriser skips masked-out pixels before it samples or blends. Where the window
/// has no stencil buffer the test passes everywhere, which only costs time. Linux (libGL) only, as is partial redraw.
/// </summary>
internal static partial class StencilMask
{
    private const int StencilTest = 0x0B90, StencilBufferBit = 0x00000400;
    private const int Always = 0x0207, EqualFunc = 0x0202, Keep = 0x1E00, Replace = 0x1E01;

    private static int _mark;

    /// <summary>
    /// Marks the pixels whose centres the outlines cover and leaves drawing limited to them. Each frame marks with a
    /// value of its own, so the buffer is cleared only when the values wrap or after <paramref name="fresh"/> (a
    /// whole frame or a new buffer): a clear of the whole buffer would touch every tile of the window every frame.
    /// </summary>
    public static void Begin(List<Outline> shapes, uint whiteTexture, bool fresh)
    {
        Rlgl.DrawRenderBatchActive();
        _mark = fresh || _mark >= 255 ? 0 : _mark;
        if (_mark == 0) GlClear(StencilBufferBit);
        _mark++;
        GlEnable(StencilTest);
        GlStencilMask(0xFF);
        GlStencilFunc(Always, _mark, 0xFF);
        GlStencilOp(Keep, Keep, Replace);
        Rlgl.ColorMask(false, false, false, false);
        foreach (var o in shapes) Quad(o, whiteTexture);
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        GlStencilFunc(EqualFunc, _mark, 0xFF);
        GlStencilOp(Keep, Keep, Keep);
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        GlDisable(StencilTest);
    }

    private static void Quad(in Outline o, uint texture)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(o.P0.X, o.P0.Y);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(o.P3.X, o.P3.Y);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(o.P2.X, o.P2.Y);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(o.P1.X, o.P1.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>An untransformed quad over <paramref name="r"/> (added to the current batch).</summary>
    public static void Quad(Rect r, uint texture, Color c)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(r.X, r.Y);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(r.X, r.YMax);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(r.XMax, r.YMax);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(r.XMax, r.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")]
    private static partial void GlEnable(int cap);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void GlDisable(int cap);

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(int mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glStencilMask")]
    private static partial void GlStencilMask(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glStencilFunc")]
    private static partial void GlStencilFunc(int func, int reference, uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glStencilOp")]
    private static partial void GlStencilOp(int fail, int zfail, int zpass);
}
