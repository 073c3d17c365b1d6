using System.Globalization;

namespace Bublo.Game.Menu;

/// <summary>
/// The culture of each game language, for numbers and dates shown to players: they follow the language the child
/// plays in, never the machine's settings. Machine-facing text uses the invariant culture instead.
/// </summary>
public static class LanguageCultures
{
    public static CultureInfo Of(LanguageCodeParental language) => CultureInfo.GetCultureInfo(language switch
    {
        LanguageCodeParental.ES => "es-ES",
        LanguageCodeParental.ESL => "es-419",
        LanguageCodeParental.FR => "fr-FR",
        LanguageCodeParental.PT => "pt-BR",   // the voices are Brazilian Portuguese
        LanguageCodeParental.IT => "it-IT",
        LanguageCodeParental.DE => "de-DE",
        LanguageCodeParental.RU => "ru-RU",
        _ => "en-US",
    });
}
