using Bublo.Platform.Device;
using Bublo.Platform.Engine;

namespace Bublo.Game.Menu;

/// <summary>The parents' texts and the device-language mapping the game's languages start from.</summary>
public sealed partial class TextsParental
{
    /// <summary>The country of the device's locale; "ES" when it cannot be read.</summary>
    public static string GetCountry()
    {
        try { return DeviceLocale.Country() ?? "ES"; }
        catch (Exception) { return "ES"; }
    }

    public static LanguageCodeParental GetSystemLanguage()
    {
        var name = DeviceLocale.LanguageName() ?? "";
        var c = GetCountry();
        Log.Info("Country: " + c);
        if (name.Contains("Spanish") && c == "ES") return LanguageCodeParental.ES;
        if (name.Contains("Spanish")) return LanguageCodeParental.ESL;
        if (name.Contains("French")) return LanguageCodeParental.FR;
        if (name.Contains("Portuguese")) return LanguageCodeParental.PT;
        if (name.Contains("Italian")) return LanguageCodeParental.IT;
        if (name.Contains("German")) return LanguageCodeParental.DE;
        if (name.Contains("Russian")) return LanguageCodeParental.RU;
        return LanguageCodeParental.EN;
    }
}
