using System.Globalization;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Device;

/// <summary>The operating system's language and country. Tests and the command line may override both, for the current engine.</summary>
public static class DeviceLocale
{
    private static readonly EngineLocal<Func<string>> Language = new();
    private static readonly EngineLocal<Func<string?>> Region = new();

    /// <summary>English name of the system language ("Spanish", "Russian"...), or "Unknown".</summary>
    public static Func<string> LanguageName
    {
        get => Language.Value ?? ReadLanguageName;
        set => Language.Value = value;
    }

    /// <summary>Two-letter region of the system locale ("MX", "ES"...), or null when it cannot be read.</summary>
    public static Func<string?> Country
    {
        get => Region.Value ?? ReadCountry;
        set => Region.Value = value;
    }

    private static string ReadLanguageName()
    {
        var c = CultureInfo.CurrentUICulture;
        if (string.IsNullOrEmpty(c.Name)) return "Unknown";
        var neutral = c.IsNeutralCulture ? c : c.Parent;
        return string.IsNullOrEmpty(neutral.EnglishName) ? c.EnglishName : neutral.EnglishName;
    }

    private static string? ReadCountry()
    {
        var name = CultureInfo.CurrentCulture.Name;
        if (string.IsNullOrEmpty(name))
        {
            // an invariant culture still may have LANG=xx_YY in the environment
            var lang = Environment.GetEnvironmentVariable("LC_ALL") ?? Environment.GetEnvironmentVariable("LANG");
            if (string.IsNullOrEmpty(lang)) return null;
            name = lang.Split('.', '@')[0].Replace('_', '-');
        }
        int dash = name.LastIndexOf('-');
        if (dash < 0 || dash == name.Length - 1) return null;
        var region = name[(dash + 1)..];
        return region.Length == 2 ? region.ToUpperInvariant() : null;
    }
}
