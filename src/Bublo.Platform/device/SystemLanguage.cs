namespace Bublo.Platform.Device;

/// <summary>The engine's system-language identifiers. The numbers are stored, so they never change.</summary>
public enum SystemLanguage
{
    Afrikaans = 0, Arabic = 1, Basque = 2, Belarusian = 3, Bulgarian = 4, Catalan = 5, Chinese = 6, Czech = 7,
    Danish = 8, Dutch = 9, English = 10, Estonian = 11, Faroese = 12, Finnish = 13, French = 14, German = 15,
    Greek = 16, Hebrew = 17, Hungarian = 18, Icelandic = 19, Indonesian = 20, Italian = 21, Japanese = 22,
    Korean = 23, Latvian = 24, Lithuanian = 25, Norwegian = 26, Polish = 27, Portuguese = 28, Romanian = 29,
    Russian = 30, SerboCroatian = 31, Slovak = 32, Slovenian = 33, Spanish = 34, Swedish = 35, Thai = 36,
    Turkish = 37, Ukrainian = 38, Vietnamese = 39, ChineseSimplified = 40, ChineseTraditional = 41, Hindi = 42,
    Unknown = 43,
}

public static class SystemLanguages
{
    private static readonly Dictionary<string, SystemLanguage> ByName = BuildNames();

    private static Dictionary<string, SystemLanguage> BuildNames()
    {
        var d = new Dictionary<string, SystemLanguage>(StringComparer.Ordinal);
        foreach (var v in Enum.GetValues<SystemLanguage>()) d[v.ToString()] = v;
        return d;
    }

    /// <summary>The identifier whose name is exactly <paramref name="name"/> ("English", "ChineseSimplified"); numbers are no names.</summary>
    public static bool TryParseName(string? name, out SystemLanguage language)
    {
        language = SystemLanguage.Unknown;
        return name != null && ByName.TryGetValue(name, out language);
    }

    /// <summary>The device's language as an identifier; Unknown when the OS reports none we know.</summary>
    public static SystemLanguage Current() => FromEnglishName(DeviceLocale.LanguageName());

    /// <summary>Maps the OS's English culture name ("Spanish", "Chinese (Simplified)", "Norwegian Bokmål") to an identifier.</summary>
    public static SystemLanguage FromEnglishName(string? englishName)
    {
        if (string.IsNullOrWhiteSpace(englishName)) return SystemLanguage.Unknown;
        var name = englishName.Trim();
        if (TryParseName(name, out var exact)) return exact;
        if (name.StartsWith("Chinese", StringComparison.OrdinalIgnoreCase))
            return name.Contains("Traditional", StringComparison.OrdinalIgnoreCase) ? SystemLanguage.ChineseTraditional
                : name.Contains("Simplified", StringComparison.OrdinalIgnoreCase) ? SystemLanguage.ChineseSimplified
                : SystemLanguage.Chinese;
        if (name.StartsWith("Norwegian", StringComparison.OrdinalIgnoreCase)) return SystemLanguage.Norwegian;
        // "Portuguese (Brazil)" and the like: the first word is the language
        int cut = name.IndexOfAny(new[] { ' ', '(' });
        return cut > 0 && TryParseName(name[..cut], out var head) ? head : SystemLanguage.Unknown;
    }
}
