using System.Text.Json.Serialization;

namespace Bublo.FrameDump;

/// <summary>
/// One recorded frame: every texture and font that was loaded, then the draw calls of the frame in order.
/// Texture pixels sit beside the JSON as raw RGBA files, straight (not premultiplied), as the engine gave them.
/// </summary>
public sealed class FrameDumpFile
{
    public int Width { get; set; }
    public int Height { get; set; }
    public float[] Clear { get; set; } = [0, 0, 0, 1];
    public List<TextureEntry> Textures { get; set; } = new();
    public List<FontEntry> Fonts { get; set; } = new();
    public List<DrawOp> Ops { get; set; } = new();

    public const string JsonName = "frame.json";
}

public sealed class TextureEntry
{
    public string Name { get; set; } = "";
    public int Width { get; set; }
    public int Height { get; set; }
    /// <summary>File of Width*Height*4 bytes beside the JSON.</summary>
    public string File { get; set; } = "";
    /// <summary>Premultiplied already (the engine uploads it as it stands).</summary>
    public bool Premultiplied { get; set; }
}

public sealed class FontEntry
{
    public string Path { get; set; } = "";
    public int BaseSize { get; set; }
    public int[] Codepoints { get; set; } = [];
}

public enum OpKind { Quad, Text, RoundedRect, Circle, Line, Scissor, EndScissor }

/// <summary>One call. Fields a kind does not use stay at their defaults.</summary>
public sealed class DrawOp
{
    public OpKind Kind { get; set; }
    /// <summary>Texture index (-1: flat colour) or font index (-1: the default font).</summary>
    public int Index { get; set; } = -1;
    /// <summary>Quad corners (x0 y0 .. x3 y3: top-left, top-right, bottom-right, bottom-left) then their UVs; for the other kinds the shape's numbers.</summary>
    public float[] V { get; set; } = [];
    /// <summary>Straight RGBA 0..1.</summary>
    public float[] Color { get; set; } = [1, 1, 1, 1];
    public int Shader { get; set; }
    public float Param { get; set; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Text { get; set; }
}
