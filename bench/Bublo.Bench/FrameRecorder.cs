using System.Numerics;
using System.Text.Json;
using Bublo.FrameDump;
using Bublo.Platform.Backend;
using Bublo.Platform.Engine;
using Rect = Bublo.Platform.Engine.Rect;

namespace Bublo.Bench;

/// <summary>
/// Passes every drawing call to the real device and, for one frame on request, writes down what was drawn,
/// with every texture and font loaded so far, so a bare Raylib program can replay exactly that frame.
/// </summary>
public sealed class RecordingGraphics : IGraphicsDevice
{
    private readonly IGraphicsDevice _inner;
    private readonly Dictionary<ITexture, int> _textureIndex = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<IFont, int> _fontIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<(TextureEntry Entry, byte[] Pixels)> _textures = new();
    private readonly List<Rect> _scissors = new();
    private FrameDumpFile? _frame;
    private string? _dumpTo;

    public RecordingGraphics(IGraphicsDevice inner) => _inner = inner;

    /// <summary>The next whole frame is written to this folder.</summary>
    public void DumpNextFrame(string folder) => _dumpTo = folder;
    public bool Dumped { get; private set; }
    public int Width { get; set; }
    public int Height { get; set; }

    public ITexture CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba)
    {
        const bool premultiplied = false;
        var t = _inner.CreateTexture(name, width, height, rgba);
        var pixels = new byte[Math.Max(1, width) * Math.Max(1, height) * 4];
        if (rgba.Length >= pixels.Length) rgba[..pixels.Length].CopyTo(pixels);
        _textureIndex[t] = _textures.Count;
        _textures.Add((new TextureEntry { Name = name, Width = Math.Max(1, width), Height = Math.Max(1, height), File = $"t{_textures.Count}.rgba", Premultiplied = premultiplied }, pixels));
        return t;
    }

    public void DestroyTexture(ITexture texture) => _inner.DestroyTexture(texture);

    private readonly List<FontEntry> _fonts = new();

    public IFont? LoadFont(string path, int baseSize, ReadOnlySpan<int> codepoints)
    {
        var f = _inner.LoadFont(path, baseSize, codepoints);
        if (f != null)
        {
            _fontIndex[f] = _fonts.Count;
            _fonts.Add(new FontEntry { Path = Path.GetFullPath(path), BaseSize = f.BaseSize, Codepoints = codepoints.ToArray() });
        }
        return f;
    }

    public void BeginFrame(Color clear)
    {
        if (_dumpTo != null && _frame == null)
            _frame = new FrameDumpFile { Width = Width, Height = Height, Clear = [clear.R, clear.G, clear.B, 1f] };
        _inner.BeginFrame(clear);
    }

    public void EndFrame()
    {
        _inner.EndFrame();
        if (_frame == null || _dumpTo == null) return;
        Write(_dumpTo, _frame);
        _frame = null;
        _dumpTo = null;
        Dumped = true;
    }

    private void Write(string folder, FrameDumpFile frame)
    {
        Directory.CreateDirectory(folder);
        foreach (var (entry, pixels) in _textures)
        {
            frame.Textures.Add(entry);
            File.WriteAllBytes(Path.Combine(folder, entry.File), pixels);
        }
        frame.Fonts.AddRange(_fonts);
        File.WriteAllText(Path.Combine(folder, FrameDumpFile.JsonName), JsonSerializer.Serialize(frame));
    }

    private static float[] C(Color c) => [c.R, c.G, c.B, c.A];

    public void DrawQuad(in QuadDraw q)
    {
        _inner.DrawQuad(q);
        if (_frame == null) return;
        int index = q.Texture != null && _textureIndex.TryGetValue(q.Texture, out var i) ? i : -1;
        _frame.Ops.Add(new DrawOp
        {
            Kind = OpKind.Quad, Index = index, Color = C(q.Color), Shader = (int)q.Material.Shader, Param = q.Material.Param0,
            V = [q.P0.X, q.P0.Y, q.P1.X, q.P1.Y, q.P2.X, q.P2.Y, q.P3.X, q.P3.Y, q.Uv0.X, q.Uv0.Y, q.Uv1.X, q.Uv1.Y, q.Uv2.X, q.Uv2.Y, q.Uv3.X, q.Uv3.Y],
        });
    }

    public void DrawText(IFont font, string text, Vector2 topLeft, float size, float spacing, Color color)
    {
        _inner.DrawText(font, text, topLeft, size, spacing, color);
        if (_frame == null) return;
        _frame.Ops.Add(new DrawOp { Kind = OpKind.Text, Index = _fontIndex.TryGetValue(font, out var i) ? i : -1, Text = text, V = [topLeft.X, topLeft.Y, size, spacing], Color = C(color) });
    }

    public Vector2 MeasureText(IFont? font, string text, float size, float spacing) => _inner.MeasureText(font, text, size, spacing);

    public void DrawRoundedRect(Rect r, float roundness, Color color)
    {
        _inner.DrawRoundedRect(r, roundness, color);
        _frame?.Ops.Add(new DrawOp { Kind = OpKind.RoundedRect, V = [r.X, r.Y, r.Width, r.Height, roundness], Color = C(color) });
    }

    public void DrawCircle(Vector2 center, float radius, Color color)
    {
        _inner.DrawCircle(center, radius, color);
        _frame?.Ops.Add(new DrawOp { Kind = OpKind.Circle, V = [center.X, center.Y, radius], Color = C(color) });
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color)
    {
        _inner.DrawLine(a, b, thickness, color);
        _frame?.Ops.Add(new DrawOp { Kind = OpKind.Line, V = [a.X, a.Y, b.X, b.Y, thickness], Color = C(color) });
    }

    // scissors are written as the rectangle in force after each change, so the replay needs no stack
    public void PushScissor(Rect r)
    {
        _inner.PushScissor(r);
        if (_scissors.Count > 0) r = Intersect(_scissors[^1], r);
        _scissors.Add(r);
        _frame?.Ops.Add(new DrawOp { Kind = OpKind.Scissor, V = [r.X, r.Y, r.Width, r.Height] });
    }

    public void PopScissor()
    {
        _inner.PopScissor();
        if (_scissors.Count == 0) return;
        _scissors.RemoveAt(_scissors.Count - 1);
        if (_frame == null) return;
        if (_scissors.Count > 0) { var r = _scissors[^1]; _frame.Ops.Add(new DrawOp { Kind = OpKind.Scissor, V = [r.X, r.Y, r.Width, r.Height] }); }
        else _frame.Ops.Add(new DrawOp { Kind = OpKind.EndScissor });
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public bool SaveScreenshot(string path) => _inner.SaveScreenshot(path);
}
