using System.Numerics;
using Bublo.Platform.Backend;
using Bublo.Platform.Engine;
using Raylib_cs;
using EColor = Bublo.Platform.Engine.Color;
using RColor = Raylib_cs.Color;
using Rect = Bublo.Platform.Engine.Rect;

namespace Bublo.Platform.RaylibBackend;

/// <summary>
/// A frame's calls are written down and drawn at its end. A software renderer copies its back buffer to the
/// window at a swap and keeps it, so there only the pixels where this frame's calls differ from the last one's
/// are drawn again: the calls reaching them are replayed once, through a stencil mask of every changed call's
/// old and new place, so confetti all over the screen costs its own pixels, not the whole frame. A frame with
/// nothing new is not shown again.
/// </summary>
public sealed unsafe partial class RaylibGraphics
{
    private enum OpKind : byte { Quad, Text, RoundedRect, Circle, Line, Scissor, EndScissor }

    private struct Op : IDrawCall<Op>
    {
        public OpKind Kind;
        public Tex? Texture;
        public IFont? Font;
        public string? Text;
        public Vector2 P0, P1, P2, P3, Uv0, Uv1, Uv2, Uv3;
        public RColor Color;
        public ShaderKind Shader;
        public float Param;
        public bool Unblended;
        /// <summary>Shape numbers: text size and spacing, roundness, radius, thickness.</summary>
        public float A, B;
        public Rect Bounds { readonly get; set; }
        public readonly bool IsMask => Kind is OpKind.Scissor or OpKind.EndScissor;
        public readonly Outline Outline => Kind == OpKind.Quad ? new Outline(P0, P1, P2, P3) : Outline.Of(Bounds);

        public readonly bool SameAs(in Op o) =>
            Kind == o.Kind && ReferenceEquals(Texture, o.Texture) && ReferenceEquals(Font, o.Font)
            && string.Equals(Text, o.Text, StringComparison.Ordinal)
            && P0 == o.P0 && P1 == o.P1 && P2 == o.P2 && P3 == o.P3
            && Uv0 == o.Uv0 && Uv1 == o.Uv1 && Uv2 == o.Uv2 && Uv3 == o.Uv3
            && Color.R == o.Color.R && Color.G == o.Color.G && Color.B == o.Color.B && Color.A == o.Color.A
            && Shader == o.Shader && Param == o.Param && Unblended == o.Unblended && A == o.A && B == o.B;
    }

    /// <summary>An unchanged picture is still shown again this often (frames), in case the window lost it.</summary>
    private const int RepresentEvery = 30;

    private readonly bool _retainedWanted;
    private List<Op> _ops = new(1024);
    private List<Op> _lastOps = new(1024);
    private readonly List<Rect> _dirty = new(64);
    private readonly ChangedAreas _changes = new();
    private int _lastW, _lastH;
    private RColor _clear, _lastClear;
    private int _framesSinceShown;
    private readonly RedrawCheck? _check = RedrawCheck.FromEnvironment();
    /// <summary>Whole-cell blocks round the changed pixels, for the calls drawn block by block.</summary>
    private readonly List<Rect> _blocks = new(32);
    /// <summary>The stencil buffer may hold anything (a whole frame came between, or the window was resized).</summary>
    private bool _stencilStale = true;
    private const int MaxBlocks = 32;

    /// <summary>Share of the screen drawn in the last frame (1 when drawn whole, 0 when nothing changed).</summary>
    public float RedrawnShareLastFrame { get; private set; }
    /// <summary>Whether the picture is kept between frames and redrawn in part.</summary>
    public bool Retained => _retainedWanted;

    // ---- frame ----

    public void BeginFrame(EColor clear)
    {
        InFrame = true;
        FramePending = false;
        _quads = 0;
        _ops.Clear();
        _scissors.Clear();
        _clear = ToRaylib(clear.WithAlpha(1f));
    }

    public void EndFrame()
    {
        if (!InFrame) return;
        InFrame = false;
        DrawCallsLastFrame = _quads;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // a window whose pixels are not its points (high DPI) is drawn whole
        bool retained = _retainedWanted && Raylib.GetRenderWidth() == w && Raylib.GetRenderHeight() == h;
        if (!retained) { _lastOps.Clear(); DrawWhole(w, h); }
        else DrawChanges(w, h);

        (_ops, _lastOps) = (_lastOps, _ops);
        _lastClear = _clear;
        foreach (var t in _unloadAfterFrame) Raylib.UnloadTexture(t.Native);
        _unloadAfterFrame.Clear();
    }

    /// <summary>Every call straight to the window's back buffer.</summary>
    private void DrawWhole(int w, int h)
    {
        _stencilStale = true;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_clear);
        Replay(cull: false);
        FramePending = true; // presented at the next poll, so a screenshot can still read this frame
        RedrawnShareLastFrame = 1f;
    }

    private void DrawChanges(int w, int h)
    {
        bool whole = _lastW != w || _lastH != h || FindChanges(w, h);
        _lastW = w;
        _lastH = h;
        _framesSinceShown++;
        if (!whole && _dirty.Count == 0)
        {
            RedrawnShareLastFrame = 0f;
            if (_framesSinceShown < RepresentEvery) return; // the window keeps showing the last picture
        }
        Raylib.BeginDrawing();
        float area = 0;
        if (whole)
        {
            _stencilStale = true;
            Raylib.ClearBackground(_clear);
            Replay(cull: false);
            area = w * h;
        }
        else
        {
            _changes.Blocks(_blocks, MaxBlocks);
            StencilMask.Begin(_changes.Outlines, _whiteId, _stencilStale);
            _stencilStale = false;
            // a clear ignores the stencil: the clear colour goes down as unblended quads over the changed pixels
            Rlgl.DisableColorBlend();
            foreach (var r in _blocks) StencilMask.Quad(r, _whiteId, _clear);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Replay(cull: true);
            StencilMask.End();
            area = _changes.Coverage * w * h;
            if (_check != null) CheckAgainstWhole(w, h);
        }
        RedrawnShareLastFrame = area / (w * (float)h);
        _framesSinceShown = 0;
        FramePending = true;
    }

    /// <summary>Draws the same calls whole over the partly redrawn picture and compares the two.</summary>
    private void CheckAgainstWhole(int w, int h)
    {
        var partial = RedrawCheck.Read();
        Raylib.ClearBackground(_clear);
        Replay(cull: false);
        _check!.Compare(partial, RedrawCheck.Read(), _dirty.Count);
    }

    /// <summary>Fills the changed rectangles; true when the frame must be drawn whole.</summary>
    private bool FindChanges(int w, int h)
    {
        _dirty.Clear();
        if (_lastOps.Count == 0 || !Same(_clear, _lastClear)) return true;
        bool whole = _changes.Find<Op>(
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_ops),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_lastOps), w, h);
        if (!whole) _dirty.AddRange(_changes.Rects);
        return whole;
    }

    private static bool Same(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>Swaps the finished frame to the window (and lets Raylib pace and poll).</summary>
    internal void Present()
    {
        if (!FramePending) return;
        FramePending = false;
        Raylib.EndDrawing();
    }

    /// <summary>Draws the frame's calls; with <paramref name="cull"/> only those reaching a changed pixel.</summary>
    private void Replay(bool cull)
    {
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _shader = ShaderKind.Default;
        _param = float.NaN;
        bool masked = false;
        Rect clip = default;
        float large = LargeShare * Raylib.GetScreenWidth() * Raylib.GetScreenHeight();
        var ops = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_ops);
        for (int i = 0; i < ops.Length; i++)
        {
            ref readonly var op = ref ops[i];
            switch (op.Kind)
            {
                case OpKind.Scissor:
                    masked = true;
                    clip = op.Bounds;
                    ApplyScissor(op.Bounds);
                    continue;
                case OpKind.EndScissor:
                    masked = false;
                    Raylib.EndScissorMode();
                    continue;
            }
            if (!cull) DrawOp(op);
            else if (!_changes.Reaches(op.Bounds)) continue;
            else if (op.Bounds.Width * op.Bounds.Height < large) DrawOp(op);
            else DrawInBlocks(op, masked, clip);
        }
        UseDefaultShader();
        if (masked) Raylib.EndScissorMode();
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>A call covering this share of the window or more is drawn changed block by changed block.</summary>
    private const float LargeShare = 0.125f;

    /// <summary>
    /// A large call (the backdrop) drawn once a changed block under a scissor: the rasteriser then never visits the
    /// pixels the stencil would turn away. The blocks hold every marked pixel, so the picture is the same.
    /// </summary>
    private void DrawInBlocks(in Op op, bool masked, Rect clip)
    {
        Rlgl.DrawRenderBatchActive(); // a scissor applies to the whole pending batch
        foreach (var b in _blocks)
        {
            if (!(b.X < op.Bounds.XMax + ChangedAreas.Margin && op.Bounds.X - ChangedAreas.Margin < b.XMax
                && b.Y < op.Bounds.YMax + ChangedAreas.Margin && op.Bounds.Y - ChangedAreas.Margin < b.YMax)) continue;
            ApplyScissor(masked ? Intersect(b, clip) : b);
            DrawOp(op);
            Rlgl.DrawRenderBatchActive();
        }
        if (masked) ApplyScissor(clip);
        else Raylib.EndScissorMode();
    }

    private void DrawOp(in Op op)
    {
        switch (op.Kind)
        {
            case OpKind.Quad: ReplayQuad(op); break;
            case OpKind.Text:
                UseDefaultShader();
                var e = _text.Get(op.Text!);
                fixed (int* cps = e.Codepoints)
                    Raylib.DrawTextCodepoints(NativeFont(op.Font), cps, e.Codepoints.Length, op.P0, op.A, op.B, op.Color);
                break;
            case OpKind.RoundedRect:
                UseDefaultShader();
                Raylib.DrawRectangleRounded(new Rectangle(op.P0.X, op.P0.Y, op.P1.X, op.P1.Y), op.A, 0, op.Color);
                break;
            case OpKind.Circle:
                UseDefaultShader();
                Raylib.DrawCircleV(op.P0, op.A, op.Color);
                break;
            case OpKind.Line:
                UseDefaultShader();
                Raylib.DrawLineEx(op.P0, op.P1, op.A, op.Color);
                break;
        }
    }

    private void ReplayQuad(in Op op)
    {
        ApplyMaterial(op.Shader, op.Param);
        var t = op.Texture;
        uint id = t != null && t.Alive ? t.Native.Id : _whiteId;
        if (op.Unblended)
        {
            // a full-screen background needs no blending, and blending is a large share of its cost
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        var c = op.Color;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(op.Uv0.X, op.Uv0.Y); Rlgl.Vertex2f(op.P0.X, op.P0.Y);
        Rlgl.TexCoord2f(op.Uv3.X, op.Uv3.Y); Rlgl.Vertex2f(op.P3.X, op.P3.Y);
        Rlgl.TexCoord2f(op.Uv2.X, op.Uv2.Y); Rlgl.Vertex2f(op.P2.X, op.P2.Y);
        Rlgl.TexCoord2f(op.Uv1.X, op.Uv1.Y); Rlgl.Vertex2f(op.P1.X, op.P1.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (op.Unblended)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
    }

    // ---- recording ----

    public void DrawQuad(in QuadDraw q)
    {
        if (!InFrame) return;
        var t = q.Texture as Tex;
        if (t != null && !t.Alive) t = null;
        if (t != null) MipmapIfShrunk(t, q);
        var kind = Effective(q.Material.Shader);
        var c = Premultiplied(q.Color);
        float x0 = MathF.Min(MathF.Min(q.P0.X, q.P1.X), MathF.Min(q.P2.X, q.P3.X));
        float y0 = MathF.Min(MathF.Min(q.P0.Y, q.P1.Y), MathF.Min(q.P2.Y, q.P3.Y));
        float x1 = MathF.Max(MathF.Max(q.P0.X, q.P1.X), MathF.Max(q.P2.X, q.P3.X));
        float y1 = MathF.Max(MathF.Max(q.P0.Y, q.P1.Y), MathF.Max(q.P2.Y, q.P3.Y));
        _ops.Add(new Op
        {
            Kind = OpKind.Quad, Texture = t, Color = c, Shader = kind, Param = kind == ShaderKind.Default ? 0 : q.Material.Param0,
            P0 = q.P0, P1 = q.P1, P2 = q.P2, P3 = q.P3, Uv0 = q.Uv0, Uv1 = q.Uv1, Uv2 = q.Uv2, Uv3 = q.Uv3,
            Unblended = t != null && t.Opaque && c.A == 255 && kind == ShaderKind.Default && CoversMuch(q),
            Bounds = new Rect(x0, y0, x1 - x0, y1 - y0),
        });
        _quads++;
    }

    private bool CoversMuch(in QuadDraw q)
    {
        // sprites are turned and scaled, never skewed: the quad is a parallelogram
        var a = q.P1 - q.P0;
        var b = q.P3 - q.P0;
        float area = MathF.Abs(a.X * b.Y - a.Y * b.X);
        return area >= UnblendedAreaShare * Raylib.GetScreenWidth() * Raylib.GetScreenHeight();
    }

    private ShaderKind Effective(ShaderKind kind) => kind switch
    {
        ShaderKind.Shine when _shineLoc < 0 => ShaderKind.Default,
        ShaderKind.HsvShift when _hueLoc < 0 => ShaderKind.Default,
        _ => kind,
    };

    private void ApplyMaterial(ShaderKind kind, float param)
    {
        if (kind == ShaderKind.Default) { UseDefaultShader(); return; }
        if (kind == _shader && param == _param) return;

        // a uniform change applies to the whole pending batch, so draw what came before first
        Rlgl.DrawRenderBatchActive();
        var shader = kind == ShaderKind.Shine ? _shine : _hsv;
        if (kind != _shader)
        {
            if (_shader != ShaderKind.Default) Raylib.EndShaderMode();
            Raylib.BeginShaderMode(shader);
            _shader = kind;
        }
        float value = param;
        Raylib.SetShaderValue(shader, kind == ShaderKind.Shine ? _shineLoc : _hueLoc, &value, ShaderUniformDataType.Float);
        _param = param;
    }

    private void UseDefaultShader()
    {
        if (_shader == ShaderKind.Default) return;
        Raylib.EndShaderMode();
        _shader = ShaderKind.Default;
        _param = float.NaN;
    }

    public void DrawText(IFont font, string text, Vector2 topLeft, float size, float spacing, EColor color)
    {
        if (!InFrame || string.IsNullOrEmpty(text)) return;
        var extent = MeasureText(font, text, size, spacing);
        // glyphs may reach a little outside the measured box (italics, accents)
        float pad = size * 0.25f;
        _ops.Add(new Op
        {
            Kind = OpKind.Text, Font = font, Text = text, P0 = topLeft, A = size, B = spacing, Color = Premultiplied(color),
            Bounds = new Rect(topLeft.X - pad, topLeft.Y - pad, extent.X + 2 * pad, extent.Y + 2 * pad),
        });
    }

    public Vector2 MeasureText(IFont? font, string text, float size, float spacing)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        var e = _text.Get(text);
        fixed (byte* p = e.Utf8)
            return Raylib.MeasureTextEx(NativeFont(font), (sbyte*)p, size, spacing);
    }

    public void DrawRoundedRect(Rect r, float roundness, EColor color)
    {
        if (!InFrame) return;
        _ops.Add(new Op
        {
            Kind = OpKind.RoundedRect, P0 = new Vector2(r.X, r.Y), P1 = new Vector2(r.Width, r.Height), A = Math.Clamp(roundness, 0f, 1f),
            Color = Premultiplied(color), Bounds = r,
        });
    }

    public void DrawCircle(Vector2 center, float radius, EColor color)
    {
        if (!InFrame) return;
        _ops.Add(new Op
        {
            Kind = OpKind.Circle, P0 = center, A = radius, Color = Premultiplied(color),
            Bounds = new Rect(center.X - radius, center.Y - radius, 2 * radius, 2 * radius),
        });
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, EColor color)
    {
        if (!InFrame) return;
        float x0 = MathF.Min(a.X, b.X) - thickness, y0 = MathF.Min(a.Y, b.Y) - thickness;
        _ops.Add(new Op
        {
            Kind = OpKind.Line, P0 = a, P1 = b, A = thickness, Color = Premultiplied(color),
            Bounds = new Rect(x0, y0, MathF.Max(a.X, b.X) + thickness - x0, MathF.Max(a.Y, b.Y) + thickness - y0),
        });
    }

    public void PushScissor(Rect r)
    {
        if (_scissors.Count > 0) r = Intersect(_scissors[^1], r);
        _scissors.Add(r);
        if (InFrame) _ops.Add(new Op { Kind = OpKind.Scissor, Bounds = r });
    }

    public void PopScissor()
    {
        if (_scissors.Count == 0) return;
        _scissors.RemoveAt(_scissors.Count - 1);
        if (!InFrame) return;
        _ops.Add(_scissors.Count > 0 ? new Op { Kind = OpKind.Scissor, Bounds = _scissors[^1] } : new Op { Kind = OpKind.EndScissor });
    }

    /// <summary>
    /// The pixels whose centres the rectangle covers. Rounded by its edges, not its origin and size, so a clip cut
    /// down to a tile keeps exactly the rows and columns the whole clip keeps there.
    /// </summary>
    internal static (int X, int Y, int Width, int Height) ScissorPixels(Rect r)
    {
        int x0 = (int)MathF.Ceiling(r.X - 0.5f), y0 = (int)MathF.Ceiling(r.Y - 0.5f);
        int x1 = (int)MathF.Ceiling(r.XMax - 0.5f), y1 = (int)MathF.Ceiling(r.YMax - 0.5f);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static void ApplyScissor(Rect r)
    {
        var (x, y, w, h) = ScissorPixels(r);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public bool SaveScreenshot(string path)
    {
        bool kept = Retained && !InFrame;
        if (!FramePending && !kept) return false;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[RaylibGraphics] screenshot folder not writable: {path} ({e.Message})");
            return false;
        }
        // a kept back buffer holds the picture even when nothing changed and nothing was shown again
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (!ok) Log.Warning($"[RaylibGraphics] screenshot not written: {path}");
        return ok;
    }
}
