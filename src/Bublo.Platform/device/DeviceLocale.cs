using System.Globalization;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Device;

/// <summary>The operating system's language and country. Tests and the command line may override both, for the current engine.</summary>
public static class DeviceLocale
{
    /// <summary>The one word the logs and texts use for a country that cannot be read.</summary>
    public const string UnknownCountry = "UNKNOWN";

    private sealed class LanguageSlot : EngineSlot<Func<string>> { }
    private sealed class RegionSlot : EngineSlot<Func<string?>> { }
    /// <summary>English name of the system language ("Spanish", "Russian"...), or "Unknown".</summary>
    public static Func<string> LanguageName
    {
        get => Bublo.Platform.Engine.Engine.Current?.Scoped<LanguageSlot>().Value ?? ReadLanguageName;
        set => Bublo.Platform.Engine.Engine.RequireScoped<LanguageSlot>().Value = value;
    }

    /// <summary>Region of the system locale ("MX", "ES", "419"...), empty when the locale has none, null when it cannot be read.</summary>
    public static Func<string?> Country
    {
        get => Bublo.Platform.Engine.Engine.Current?.Scoped<RegionSlot>().Value ?? ReadCountry;
        set => Bublo.Platform.Engine.Engine.RequireScoped<RegionSlot>().Value = value;
    }

    /// <summary>Makes <paramref name="engine"/> read <paramref name="country"/> as the device's country.</summary>
    public static void SetCountry(Bublo.Platform.Engine.Engine engine, string? country) => engine.Scoped<RegionSlot>().Set(() => country);

    private static string ReadLanguageName() => LanguageNameOf(CultureInfo.CurrentUICulture);

    /// <summary>English name of a culture's language ("es-419" gives "Spanish"); "Unknown" for the invariant culture.</summary>
    public static string LanguageNameOf(CultureInfo c)
    {
        if (string.IsNullOrEmpty(c.Name)) return "Unknown";
        var neutral = c.IsNeutralCulture ? c : c.Parent;
        return string.IsNullOrEmpty(neutral.EnglishName) ? c.EnglishName : neutral.EnglishName;
    }

    private static string? ReadCountry()
    {
        var name = CultureInfo.CurrentCulture.Name;
        // an invariant culture: no usable locale, or globalization data is off while the environment still names one
        return string.IsNullOrEmpty(name) ? CountryFromEnvironment(Environment.GetEnvironmentVariable) : RegionOf(name);
    }

    /// <summary>
    /// The region of the locale the environment names, looked up as POSIX does (LC_ALL, then LC_MESSAGES, then LANG;
    /// empty values count as unset); null when none is set or it is C or POSIX, which name no country.
    /// </summary>
    public static string? CountryFromEnvironment(Func<string, string?> variable)
    {
        foreach (var key in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = variable(key);
            if (string.IsNullOrEmpty(value)) continue;
            var name = value.Split('.', '@')[0];
            return name is "C" or "POSIX" ? null : RegionOf(name);
        }
        return null;
    }

    /// <summary>
    /// The region of a locale name ("es-MX", "es_419", "zh-Hans-CN") as the locale reports it: two letters in capitals
    /// or a three-digit area, empty when the locale names none, and null only when there is no locale name at all.
    /// </summary>
    public static string? RegionOf(string? localeName)
    {
        if (string.IsNullOrEmpty(localeName)) return null;
        var parts = localeName.Split('-', '_');
        int i = 1;
        if (i < parts.Length && parts[i].Length == 4 && parts[i].All(char.IsAsciiLetter)) i++;   // a script: "Hans"
        if (i >= parts.Length) return "";
        var region = parts[i];
        if (region.Length == 2 && region.All(char.IsAsciiLetter)) return region.ToUpperInvariant();
        return region.Length == 3 && region.All(char.IsAsciiDigit) ? region : "";
    }
}
