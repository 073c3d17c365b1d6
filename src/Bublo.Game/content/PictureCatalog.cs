using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Bublo.Platform.Engine;

namespace Bublo.Game.Content;

/// <summary>One piece of a picture, in the picture's 1000-unit design frame (y down).</summary>
public sealed class PieceDef
{
    [JsonPropertyName("file")] public string File { get; set; } = "";
    [JsonPropertyName("bbox")] public float[] Bbox { get; set; } = new float[4];
    [JsonPropertyName("polygon")] public float[][] Polygon { get; set; } = Array.Empty<float[]>();

    public Vector2 Center => new(Bbox[0] + Bbox[2] / 2f, Bbox[1] + Bbox[3] / 2f);
}

public sealed class BubbleDef
{
    [JsonPropertyName("x")] public float X { get; set; }
    [JsonPropertyName("y")] public float Y { get; set; }
    [JsonPropertyName("r")] public float R { get; set; } = 36;
    [JsonPropertyName("color")] public string Color { get; set; } = "#66CCFF";
}

public sealed class PictureDef
{
    [JsonPropertyName("id")] public string Id { get; set; } = "";
    [JsonPropertyName("full")] public string Full { get; set; } = "";
    [JsonPropertyName("pieces")] public List<PieceDef> Pieces { get; set; } = new();
    [JsonPropertyName("bubbles")] public List<BubbleDef> Bubbles { get; set; } = new();
}

public sealed class ThemeDef
{
    [JsonPropertyName("theme")] public string Theme { get; set; } = "";
    [JsonPropertyName("background")] public string Background { get; set; } = "";
    [JsonPropertyName("pictures")] public List<PictureDef> Pictures { get; set; } = new();
}

public sealed class MascotPartDef
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("file")] public string File { get; set; } = "";
    [JsonPropertyName("bbox")] public float[] Bbox { get; set; } = new float[4];
    [JsonPropertyName("pivot")] public float[] Pivot { get; set; } = new float[2];
}

public sealed class MascotDef
{
    public MascotPartDef? Part(string name)
    {
        foreach (var p in Parts) if (p.Name == name) return p;
        return null;
    }

    [JsonPropertyName("frame")] public float[] Frame { get; set; } = { 600, 800 };
    [JsonPropertyName("draw_order")] public List<string> DrawOrder { get; set; } = new();
    [JsonPropertyName("parts")] public List<MascotPartDef> Parts { get; set; } = new();
}

/// <summary>The pictures of every theme and the mascot's parts, read from "content/pictures.json".</summary>
public sealed class PictureCatalog
{
    public const string Path = "content/pictures.json";

    [JsonPropertyName("frame")] public float Frame { get; set; } = 1000;
    [JsonPropertyName("themes")] public List<ThemeDef> Themes { get; set; } = new();
    [JsonPropertyName("mascot")] public MascotDef Mascot { get; set; } = new();

    public ThemeDef? Theme(string name)
    {
        foreach (var t in Themes) if (t.Theme == name) return t;
        return null;
    }

    /// <summary>Reads the catalogue; a missing or broken file logs an error and gives an empty catalogue.</summary>
    public static PictureCatalog Load(Resources resources)
    {
        var text = resources.LoadText(Path);
        if (text == null) return new PictureCatalog();
        try
        {
            var c = JsonSerializer.Deserialize<PictureCatalog>(text) ?? new PictureCatalog();
            c.Validate();
            return c;
        }
        catch (JsonException e)
        {
            Log.Error($"[PictureCatalog] {Path} is not valid: {e.Message}");
            return new PictureCatalog();
        }
    }

    private void Validate()
    {
        foreach (var t in Themes)
            t.Pictures.RemoveAll(p =>
            {
                bool ok = p.Pieces.Count > 0 && p.Bubbles.Count > 0 && p.Pieces.TrueForAll(x => x.Bbox.Length == 4);
                if (!ok) Log.Warning($"[PictureCatalog] picture '{t.Theme}/{p.Id}' has no pieces or bubbles and is left out.");
                return !ok;
            });
    }
}
