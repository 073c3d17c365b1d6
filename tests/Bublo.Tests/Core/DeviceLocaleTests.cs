using System.Globalization;
using Bublo.Platform.Device;

namespace Bublo.Tests.Core;

/// <summary>The device's country and language as the OS reports them, for locales of every shape.</summary>
public sealed class DeviceLocaleTests
{
    [Theory]
    [InlineData(null, null, "de_DE.UTF-8", "DE")]
    [InlineData("", "", "tr_TR.UTF-8", "TR")]          // empty counts as unset
    [InlineData("es_419.UTF-8", null, "de_DE.UTF-8", "419")]   // LC_ALL wins
    [InlineData(null, "fr_CA.UTF-8", "de_DE.UTF-8", "CA")]
    [InlineData(null, null, "sr_RS@latin", "RS")]
    [InlineData(null, null, "de.UTF-8", "")]          // a locale without a region
    [InlineData(null, null, "C.UTF-8", null)]         // C and POSIX name no country
    [InlineData("POSIX", null, "de_DE.UTF-8", null)]
    [InlineData(null, null, "C", null)]
    [InlineData(null, null, null, null)]              // LANG unset
    public void The_country_comes_from_the_locale_the_environment_names(string? lcAll, string? lcMessages, string? lang, string? country)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(country, DeviceLocale.CountryFromEnvironment(k => env.GetValueOrDefault(k)));
    }

    [Theory]
    [InlineData("es-419", SystemLanguage.Spanish)]
    [InlineData("es-MX", SystemLanguage.Spanish)]
    [InlineData("de", SystemLanguage.German)]
    [InlineData("tr-TR", SystemLanguage.Turkish)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("zh-Hans-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hant-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("", SystemLanguage.Unknown)]   // C, POSIX or no LANG: the invariant culture
    public void The_language_comes_from_the_culture_whatever_its_region(string culture, SystemLanguage expected)
    {
        var name = DeviceLocale.LanguageNameOf(CultureInfo.GetCultureInfo(culture));
        Assert.Equal(expected, SystemLanguages.FromEnglishName(name));
    }
}
