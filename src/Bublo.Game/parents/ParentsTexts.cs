using System.Globalization;
using Bublo.Game.Menu;

namespace Bublo.Game.Parents;

/// <summary>Parents' texts with values filled in, in the current language.</summary>
public static class ParentsTexts
{
    public static LanguageCodeParental Language => GameTextsContainerParental.Instance?.language_ ?? LanguageCodeParental.EN;

    public static string Get(string code)
    {
        var c = GameTextsContainerParental.Instance;
        return c == null ? code : TextsParental.FormatText(c.texts_.GetText(c.language_, code));
    }

    /// <summary>The text of <paramref name="code"/> with "{0}" replaced; a broken pattern shows the text as it is.</summary>
    public static string Format(string code, string value)
    {
        var text = Get(code);
        return text.Replace("{0}", value, StringComparison.Ordinal);
    }

    /// <summary>Whole minutes of play, as "12 min" in the current language; under a minute but above zero counts as 1.</summary>
    public static string Minutes(double seconds, double minuteSeconds = 60)
    {
        int m = seconds <= 0 ? 0 : Math.Max(1, (int)Math.Round(seconds / minuteSeconds));
        return Format("minutes_short", m.ToString(Culture(Language)));
    }

    /// <summary>The culture the game's language writes dates and numbers in.</summary>
    public static CultureInfo Culture(LanguageCodeParental language) => CultureInfo.GetCultureInfo(language switch
    {
        LanguageCodeParental.ES => "es-ES",
        LanguageCodeParental.ESL => "es-MX",
        LanguageCodeParental.FR => "fr-FR",
        LanguageCodeParental.PT => "pt-PT",
        LanguageCodeParental.IT => "it-IT",
        LanguageCodeParental.DE => "de-DE",
        LanguageCodeParental.RU => "ru-RU",
        _ => "en-US",
    });
}
