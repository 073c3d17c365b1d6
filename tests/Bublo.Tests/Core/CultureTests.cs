using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Analytics;
using Bublo.Platform.Sdk.Consent;

namespace Bublo.Tests.Core;

/// <summary>What the program writes for machines reads the same on every machine, whatever its culture.</summary>
public sealed class CultureTests
{
    // a decimal comma; a dotted capital I; Arabic with its own calendar; Persian with its own calendar and minus sign
    public static TheoryData<string> Cultures => new() { "de-DE", "tr-TR", "ar-SA", "fa-IR" };

    [Theory]
    [MemberData(nameof(Cultures))]
    public void Log_lines_format_numbers_and_dates_in_the_invariant_culture(string culture)
    {
        using var log = Log.Capture();
        using (new CultureScope(culture))
        {
            double revenue = 1.5;
            float delta = -2.25f;
            var day = new DateTime(2026, 12, 25, 8, 5, 0, DateTimeKind.Utc);
            Log.Info($"[Test] {revenue} EUR {delta:0.00} {day:yyyy-MM-dd HH:mm} {-3}");
        }
        Assert.Contains("[Test] 1.5 EUR -2.25 2026-12-25 08:05 -3", log.Messages);
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void Numbers_read_and_written_for_machines_ignore_the_culture(string culture)
    {
        using var _ = new CultureScope(culture);
        Assert.Equal("1.5", new AnalyticsParameter("revenue", 1.5).ValueText);
        Assert.Equal("-7", new AnalyticsParameter("n", -7L).ValueText);
        Assert.Equal(2.5f, Bublo.Game.App.CSVReader.Read("a,b\nx,2.5")[0]["b"]);
        Assert.Equal(2.5f, Norvik.CSVReader.Read("a,b\nx,2.5")[0]["b"]);
        Assert.Equal("2.5", Norvik.CSVReader.CellText(2.5f));
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void Country_codes_compare_without_the_culture(string culture)
    {
        using var _ = new CultureScope(culture);
        // lower-case codes with an i: in Turkish "i" upper-cases to a dotted capital
        foreach (var code in new[] { "ie", "it", "fi", "li", "lt", "si", "ch" })
            Assert.True(ConsentInformation.IsConsentCountry(code), code);
        Assert.False(ConsentInformation.IsConsentCountry("mx"));
    }
}

/// <summary>Numbers shown to players follow the game language, not the machine.</summary>
public sealed class PlayerFacingCultureTests
{
    [Theory]
    [InlineData(Bublo.Game.Menu.LanguageCodeParental.EN, "1.5")]
    [InlineData(Bublo.Game.Menu.LanguageCodeParental.DE, "1,5")]
    [InlineData(Bublo.Game.Menu.LanguageCodeParental.RU, "1,5")]
    [InlineData(Bublo.Game.Menu.LanguageCodeParental.FR, "1,5")]
    public void A_number_for_players_reads_as_in_the_game_language(Bublo.Game.Menu.LanguageCodeParental language, string expected)
    {
        // a Turkish machine: neither its culture nor the invariant one decides
        using var _ = new CultureScope("tr-TR");
        Assert.Equal(expected, 1.5.ToString(Bublo.Game.Menu.LanguageCultures.Of(language)));
    }
}
