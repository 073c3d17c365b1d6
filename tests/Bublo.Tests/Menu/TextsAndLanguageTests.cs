using Bublo.Game.Menu;
using Bublo.Platform.Device;
using Bublo.Platform.Engine;
using Xunit;

namespace Bublo.Tests.Menu;

public class TextsAndLanguageTests
{
    [Fact]
    public void Missing_and_empty_codes_have_their_fallbacks()
    {
        var t = new TextsParental("Code,EN,RU\nhello,Hi,Привет\nblank,,x\n");
        Assert.Equal("Hi", t.GetText(LanguageCodeParental.EN, "hello"));
        Assert.Equal("Привет", t.GetText(LanguageCodeParental.RU, "hello"));
        Assert.Equal("nope Key Not Found", t.GetText(LanguageCodeParental.EN, "nope"));
        Assert.Equal("hello Key Not Found", t.GetText(LanguageCodeParental.FR, "hello"));
        Assert.Equal("NoTextFound", t.GetText(LanguageCodeParental.EN, "blank"));
        Assert.Equal("a\r\nb", TextsParental.FormatText("a<br>b"));
    }

    [Fact]
    public void Shipped_table_has_every_code_in_every_language_as_text()
    {
        var csv = File.ReadAllText(Path.Combine(Resources.FindAssetsRoot(), TextsParental.ResourcePath));
        var table = new TextsParental(csv);
        var codes = Bublo.Game.App.CSVReader.Read(csv).Select(r => (string)r["Code"]).ToList();
        Assert.Equal(codes.Count, codes.Distinct().Count());
        foreach (var lang in Enum.GetValues<LanguageCodeParental>())
        {
            Assert.True(table.texts_.ContainsKey(lang), lang.ToString());
            foreach (var code in codes.Concat(new[] { "rumble_type_default", "rumble_type_haptic", "rumble_type_disabled" }))
            {
                var text = table.GetText(lang, code);
                Assert.DoesNotContain("Key Not Found", text);
                Assert.NotEqual("NoTextFound", text);
                Assert.False(double.TryParse(text, out _), $"{lang}/{code} is a number");
            }
        }
    }

    [Theory]
    [InlineData("Spanish", "MX", LanguageCodeParental.ESL)]
    [InlineData("Spanish", "ES", LanguageCodeParental.ES)]
    [InlineData("Spanish", null, LanguageCodeParental.ES)]
    [InlineData("Spanish", "", LanguageCodeParental.ESL)]
    [InlineData("Spanish", "419", LanguageCodeParental.ESL)]
    [InlineData("Catalan", "ES", LanguageCodeParental.EN)]
    [InlineData("Japanese", "JP", LanguageCodeParental.EN)]
    [InlineData("Russian", "RU", LanguageCodeParental.RU)]
    public void System_language_maps_by_name_and_country(string name, string? country, LanguageCodeParental expected)
    {
        using var w = new TestWorld();
        DeviceLocale.LanguageName = () => name;
        DeviceLocale.Country = () => country;
        Assert.Equal(expected, TextsParental.GetSystemLanguage());
    }

    // Spanish without a region of its own is Latin-American Spanish, not Spain's.
    [Theory]
    [InlineData("es-ES", "ES")]
    [InlineData("es_MX", "MX")]
    [InlineData("es-419", "419")]
    [InlineData("es", "")]
    [InlineData("zh-Hans-CN", "CN")]
    [InlineData("zh-Hans", "")]
    [InlineData("", null)]   // no locale at all: the lookup failed
    public void A_locale_reports_its_region_as_it_stands(string locale, string? region) =>
        Assert.Equal(region, DeviceLocale.RegionOf(locale));

    // one word for a country that cannot be read, in the log as in the ads code; the language still counts it as Spain
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Failed_country_lookup_reads_as_unknown_and_spanish_stays_spain_s(bool throws)
    {
        using var w = new TestWorld();
        DeviceLocale.LanguageName = () => "Spanish";
        DeviceLocale.Country = throws ? () => throw new InvalidOperationException("no locale") : () => null;
        Assert.Equal("UNKNOWN", TextsParental.GetCountry());
        Assert.Equal(LanguageCodeParental.ES, TextsParental.GetSystemLanguage());
        Assert.Contains("Country: UNKNOWN", w.Log.Messages);
        Assert.DoesNotContain(w.Log.Messages, l => l.StartsWith("Country: ES", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("MX", 2)]
    [InlineData("ES", 1)]
    public void First_start_on_spanish_stores_the_language(string country, int stored)
    {
        using var w = new MenuWorld(language: "Spanish", country: country).Boot();
        Assert.Equal(stored, w.App.Prefs.GetInt("idioma", -1));
        Assert.Equal((LanguageCodeParental)stored, GameTextsContainerParental.Instance!.language_);
    }

    [Fact]
    public void Languages_wrap_both_ways_and_the_parents_texts_follow()
    {
        var prefs = new Preferences(null);
        prefs.SetInt("idioma", 7);
        using var w = new MenuWorld(prefs).Boot();
        var lm = LanguageManager.Instance!;
        var container = GameTextsContainerParental.Instance!;
        Assert.Equal(LanguageCodeParental.RU, container.language_);
        int changes = 0;
        LanguageManager.OnLanguageChange += () => changes++;
        lm.NextLanguage();
        Assert.Equal(LanguageCodeParental.EN, lm.Language);
        Assert.Equal(LanguageCodeParental.EN, container.language_);
        lm.PreviousLanguage();
        Assert.Equal(LanguageCodeParental.RU, lm.Language);
        Assert.Equal(7, w.App.Prefs.GetInt("idioma"));
        Assert.Equal(2, changes);
    }

    [Fact]
    public void A_label_follows_the_language_within_a_frame()
    {
        using var w = new MenuWorld().Boot();
        var go = w.World.Create("label");
        go.AddComponent<Bublo.Platform.Ui.Text>();
        var label = go.AddComponent<SetTextParental>();
        label.textCode = "sound";
        w.World.Step();
        Assert.Equal("Sound", go.GetComponent<Bublo.Platform.Ui.Text>()!.Value);
        LanguageManager.Instance!.SetLanguage(LanguageCodeParental.RU);
        w.World.Step();
        Assert.Equal("Звук", go.GetComponent<Bublo.Platform.Ui.Text>()!.Value);
    }

    [Fact]
    public void The_mascot_keeps_its_lines_until_the_next_game_scene()
    {
        using var w = new MenuWorld().Boot().LoadMenu();
        List<Bublo.Platform.Audio.AudioClip> Lines() => w.Engine.FindObjectOfType<Bublo.Game.Gameplay.PiboBehaviourBubloGameplay>()!._voiceClips.ToList();
        w.Engine.Scenes.LoadScene("GAME Numeros");
        w.World.Step(2);
        var english = Lines();
        Assert.NotEmpty(english);

        LanguageManager.Instance!.SetLanguage(LanguageCodeParental.ES);
        w.World.Step(2);
        Assert.Equal(english, Lines());

        w.Engine.Scenes.LoadScene("GAME Numeros");
        w.World.Step(2);
        var spanish = Lines();
        Assert.Equal(english.Count, spanish.Count);
        Assert.Empty(spanish.Intersect(english));   // other clips, not the English ones
        Assert.Equal(LanguageManager.Instance.languageContent.Audios_Numeros, spanish);
    }
}
