using System.Globalization;
using Bublo.Game.App;
using Bublo.Platform.Device;
using Bublo.Platform.Engine;

namespace Bublo.Game.Menu;

/// <summary>The parents' texts and the device-language mapping the game's languages start from.</summary>
public sealed partial class TextsParental
{
    public const string ResourcePath = "texts/TextsParental.csv";
    public const string NotFoundSuffix = " Key Not Found";
    public const string EmptyText = "NoTextFound";

    public readonly Dictionary<LanguageCodeParental, Dictionary<string, string>> texts_ = new();

    public TextsParental(string? csv)
    {
        var rows = CSVReader.Read(csv);
        if (rows.Count == 0) return;
        bool first = true;
        foreach (var column in rows[0].Keys)
        {
            if (first) { first = false; continue; }
            if (!Enum.TryParse<LanguageCodeParental>(column, ignoreCase: false, out var lang) || !Enum.IsDefined(lang)
                || int.TryParse(column, out _))
            {
                Log.Warning($"[TextsParental] column '{column}' is not a language code; skipped");
                continue;
            }
            var map = new Dictionary<string, string>();
            foreach (var row in rows)
            {
                if (!row.TryGetValue("Code", out var code)) continue;
                string key = Cell(code);
                string value = row.TryGetValue(column, out var v) ? Cell(v) : "";
                if (!map.TryAdd(key, value)) Log.Warning($"[TextsParental] code '{key}' is listed twice; the first is kept");
            }
            texts_[lang] = map;
        }
    }

    // the table holds texts only; a number the reader converted is turned back into its text
    private static string Cell(object o) => o switch
    {
        string s => s,
        int i => i.ToString(CultureInfo.InvariantCulture),
        float f => f.ToString(CultureInfo.InvariantCulture),
        _ => o.ToString() ?? "",
    };

    /// <summary>Builds the table from the built-in resource; a missing resource gives an empty table.</summary>
    public static TextsParental Load(Engine engine)
    {
        var text = engine.GetService<Resources>()?.LoadText(ResourcePath);
        if (text == null) Log.Error($"[TextsParental] {ResourcePath} not found; every label shows its code");
        return new TextsParental(text);
    }

    public string GetText(LanguageCodeParental language, string textCode)
    {
        string result = texts_.TryGetValue(language, out var map) && map.TryGetValue(textCode, out var t)
            ? t
            : textCode + NotFoundSuffix;
        return string.IsNullOrEmpty(result) ? EmptyText : result;
    }

    public static string FormatText(string text) => text.Replace("<br>", "\r\n");

    /// <summary>The country of the device's locale as it reports it (empty without a region); UNKNOWN when it cannot be read.</summary>
    public static string GetCountry()
    {
        try { return DeviceLocale.Country() ?? DeviceLocale.UnknownCountry; }
        catch (Exception) { return DeviceLocale.UnknownCountry; }
    }

    public static LanguageCodeParental GetSystemLanguage()
    {
        var name = DeviceLocale.LanguageName() ?? "";
        var c = GetCountry();
        Log.Info("Country: " + (c.Length == 0 ? DeviceLocale.UnknownCountry : c));
        // Spanish with a country that cannot be read is Spain's Spanish, as before
        if (name.Contains("Spanish") && (c == "ES" || c == DeviceLocale.UnknownCountry)) return LanguageCodeParental.ES;
        if (name.Contains("Spanish")) return LanguageCodeParental.ESL;
        if (name.Contains("French")) return LanguageCodeParental.FR;
        if (name.Contains("Portuguese")) return LanguageCodeParental.PT;
        if (name.Contains("Italian")) return LanguageCodeParental.IT;
        if (name.Contains("German")) return LanguageCodeParental.DE;
        if (name.Contains("Russian")) return LanguageCodeParental.RU;
        return LanguageCodeParental.EN;
    }
}
