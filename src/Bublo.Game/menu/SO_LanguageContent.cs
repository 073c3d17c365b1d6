using System.Text.Json;
using System.Text.Json.Serialization;
using Bublo.Game.App;
using Bublo.Platform.Audio;
using Bublo.Platform.Engine;

namespace Bublo.Game.Menu;

/// <summary>One language's voices: the theme names, each picture's line by voice index, the cheers.</summary>
public sealed class SO_LanguageContent
{
    public LanguageCodeParental languageCode;
    public AudioClip? MainMenu_Boton_Numeros, MainMenu_Boton_Letras, MainMenu_Boton_Formas, MainMenu_Boton_Actividades,
        MainMenu_Boton_Animales, MainMenu_Boton_Espacio, MainMenu_Boton_Yummy, MainMenu_Boton_MisFotos;
    public List<AudioClip> Audios_Numeros = new(), Audios_Letras = new(), Audios_Formas = new(), Audios_Actividades = new(),
        Audios_Animales = new(), Audios_Espacio = new(), Audios_Yummy = new();
    /// <summary>Cheers for the family's pictures, taken in turn: a photo has no line of its own.</summary>
    public List<AudioClip> Audios_MisFotos = new();
    public List<AudioClip> Audios_Celebracion = new();

    public List<AudioClip> ClipsFor(GAME_Category category) => category switch
    {
        GAME_Category.Numeros => Audios_Numeros,
        GAME_Category.Letras => Audios_Letras,
        GAME_Category.Formas => Audios_Formas,
        GAME_Category.Actividades => Audios_Actividades,
        GAME_Category.Animales => Audios_Animales,
        GAME_Category.Espacio => Audios_Espacio,
        GAME_Category.Yummy => Audios_Yummy,
        GAME_Category.MisFotos => Audios_MisFotos,
        _ => new List<AudioClip>(),
    };

    public AudioClip? ThemeName(GAME_Category category) => category switch
    {
        GAME_Category.Numeros => MainMenu_Boton_Numeros,
        GAME_Category.Letras => MainMenu_Boton_Letras,
        GAME_Category.Formas => MainMenu_Boton_Formas,
        GAME_Category.Actividades => MainMenu_Boton_Actividades,
        GAME_Category.Animales => MainMenu_Boton_Animales,
        GAME_Category.Espacio => MainMenu_Boton_Espacio,
        GAME_Category.Yummy => MainMenu_Boton_Yummy,
        GAME_Category.MisFotos => MainMenu_Boton_MisFotos,
        _ => null,
    };

    private sealed class Document
    {
        [JsonPropertyName("languageCode")] public string LanguageCode { get; set; } = "EN";
        [JsonPropertyName("themeNames")] public Dictionary<string, string> ThemeNames { get; set; } = new();
        [JsonPropertyName("pictures")] public Dictionary<string, List<string>> Pictures { get; set; } = new();
        [JsonPropertyName("cheers")] public List<string> Cheers { get; set; } = new();
    }

    /// <summary>Loads "Languages/" + code; a missing or broken asset gives empty lists and a log line.</summary>
    public static SO_LanguageContent Load(Engine engine, LanguageCodeParental code)
    {
        var content = new SO_LanguageContent { languageCode = code };
        var resources = engine.GetService<Resources>();
        var text = resources?.LoadText($"Languages/{code}.json");
        if (text == null) return content;
        Document? doc;
        try { doc = JsonSerializer.Deserialize<Document>(text); }
        catch (JsonException ex)
        {
            Log.Error($"[SO_LanguageContent] Languages/{code}.json is not valid: {ex.Message}");
            return content;
        }
        if (doc == null) return content;
        var audio = engine.GetService<AudioLibrary>();
        AudioClip? Clip(string path) => audio?.Load(path);
        List<AudioClip> Clips(IEnumerable<string>? paths)
        {
            var list = new List<AudioClip>();
            if (paths == null) return list;
            foreach (var p in paths)
            {
                if (Clip(p) is AudioClip c) list.Add(c);
                else
                {
                    // a silent line keeps its place: the next picture must not speak its neighbour's line
                    Log.Warning($"[SO_LanguageContent] {code}: voice clip {p} did not load; a silent one stands in at index {list.Count}");
                    list.Add(AudioClip.Create("missing:" + p, 0.5f));
                }
            }
            return list;
        }
        string? Name(string theme) => doc.ThemeNames.TryGetValue(theme, out var p) ? p : null;
        List<string>? Pics(string theme) => doc.Pictures.TryGetValue(theme, out var p) ? p : null;

        content.MainMenu_Boton_Numeros = Name("Numeros") is string a ? Clip(a) : null;
        content.MainMenu_Boton_Letras = Name("Letras") is string b ? Clip(b) : null;
        content.MainMenu_Boton_Formas = Name("Formas") is string c ? Clip(c) : null;
        content.MainMenu_Boton_Actividades = Name("Actividades") is string d ? Clip(d) : null;
        content.MainMenu_Boton_Animales = Name("Animales") is string e ? Clip(e) : null;
        content.MainMenu_Boton_Espacio = Name("Espacio") is string f ? Clip(f) : null;
        content.MainMenu_Boton_Yummy = Name("Yummy") is string g ? Clip(g) : null;
        content.MainMenu_Boton_MisFotos = Name("MisFotos") is string h ? Clip(h) : null;
        content.Audios_Numeros = Clips(Pics("Numeros"));
        content.Audios_Letras = Clips(Pics("Letras"));
        content.Audios_Formas = Clips(Pics("Formas"));
        content.Audios_Actividades = Clips(Pics("Actividades"));
        content.Audios_Animales = Clips(Pics("Animales"));
        content.Audios_Espacio = Clips(Pics("Espacio"));
        content.Audios_Yummy = Clips(Pics("Yummy"));
        content.Audios_MisFotos = Clips(Pics("MisFotos"));
        content.Audios_Celebracion = Clips(doc.Cheers);
        return content;
    }
}
