using Bublo.Platform.Device;
using Bublo.Platform.Ui;
using Norvik;

namespace Bublo.Tests.Localization;

public class LocalizationTests
{
    private const string Table = "Code,English,Spanish,French\nhi,Hello,Hola,Bonjour\ntwo,First\\nSecond,Uno\\nDos,Un\\nDeux\n";

    [Theory]
    [InlineData("Japanese", SystemLanguage.English)]   // not offered
    [InlineData("Unknown", SystemLanguage.English)]
    [InlineData("French", SystemLanguage.French)]
    public void A_first_run_takes_the_device_language_only_when_offered(string device, SystemLanguage expected)
    {
        using var w = new LocalizationWorld(device).WithTable(Table);
        var loc = w.CreateLocalization(SystemLanguage.English, SystemLanguage.French);
        Assert.Equal(expected, loc.language);
        Assert.Equal(new[] { SystemLanguage.English, SystemLanguage.Spanish, SystemLanguage.French }, loc.languages);
    }

    [Fact]
    public void The_stored_language_wins_and_a_change_stores_its_number_unsaved()
    {
        using var w = new LocalizationWorld("French").WithTable(Table);
        w.Prefs.SetInt("Language", (int)SystemLanguage.Spanish);
        var loc = w.CreateLocalization(SystemLanguage.French);
        Assert.Equal(SystemLanguage.Spanish, loc.language);
        Assert.Equal("Hola", loc.GetText("hi"));
        loc.SetLanguage(SystemLanguage.French);
        Assert.Equal(14, w.Prefs.GetInt("Language"));
    }

    [Fact]
    public void A_stored_language_without_texts_falls_back_to_English()
    {
        using var w = new LocalizationWorld().WithTable(Table);
        w.Prefs.SetInt("Language", (int)SystemLanguage.Korean);
        Assert.Equal(SystemLanguage.English, w.CreateLocalization().language);
        Assert.Contains(w.World.Log.Messages, m => m.Contains("Korean has no texts"));
    }

    [Fact]
    public void Cycling_wraps_both_ways_and_raises_the_change_each_time()
    {
        using var w = new LocalizationWorld().WithTable(Table);
        var loc = w.CreateLocalization();
        int changes = 0;
        loc.OnChangeLanguage += () => changes++;
        loc.SetLanguage(SystemLanguage.Spanish);
        var seen = new List<SystemLanguage>();
        loc.NextLanguage(); seen.Add(loc.language);
        loc.NextLanguage(); seen.Add(loc.language);
        loc.PrevLanguage(); seen.Add(loc.language);
        loc.OffsetLanguage(-7); seen.Add(loc.language);
        Assert.Equal(new[] { SystemLanguage.French, SystemLanguage.English, SystemLanguage.French, SystemLanguage.Spanish }, seen);
        Assert.Equal(5, changes);
        loc.SetLanguage(SystemLanguage.German);   // not in the list: next gives the first
        loc.NextLanguage();
        Assert.Equal(SystemLanguage.English, loc.language);
    }

    [Fact]
    public void A_missing_table_logs_and_leaves_every_label_showing_its_code()
    {
        using var w = new LocalizationWorld();
        var loc = w.CreateLocalization(SystemLanguage.English, SystemLanguage.Spanish);
        Assert.Contains(w.World.Log.Messages, m => m.Contains("Text table \"Texts\" could not be read"));
        Assert.Equal("hi Key Not Found", loc.GetText("hi"));
        loc.NextLanguage();
        Assert.Equal(SystemLanguage.Spanish, loc.language);
    }

    private static (Text Label, SetText SetText) Label(LocalizationWorld w, string code, bool richText = true)
    {
        var go = w.World.Create("Label");
        var text = go.AddComponent<Text>();
        text.SupportRichText = richText;
        var set = go.AddComponent(new SetText { textCode = code });
        return (text, set);
    }

    [Fact]
    public void A_backslash_n_cell_is_shown_on_two_lines()
    {
        using var w = new LocalizationWorld().WithTable(Table);
        w.CreateLocalization();
        var (label, _) = Label(w, "two");
        w.World.Step();
        Assert.Equal("First\nSecond", label.Value);
    }

    [Fact]
    public void A_language_change_reapplies_every_shown_text_and_switches_the_special_font_and_back()
    {
        using var w = new LocalizationWorld().WithTable(Table);
        var loc = w.CreateLocalization();
        var regular = UiFonts.Get(w.Engine).Regular!;
        var special = UiFonts.Get(w.Engine).ExtraBold!;
        var (rich, richSet) = Label(w, "hi");
        richSet.defaultFontAsset = regular;
        richSet.specialLanguageFonts.Add(new SpecialLanguageFonts(SystemLanguage.Spanish, UiFonts.Get(w.Engine).Bold));
        richSet.specialLanguageFonts.Add(new SpecialLanguageFonts(SystemLanguage.French, special));
        var (plain, plainSet) = Label(w, "two", richText: false);
        plainSet.specialLanguageFonts.Add(new SpecialLanguageFonts(SystemLanguage.French, special));
        var (empty, _) = Label(w, "");
        w.World.Step();
        Assert.Equal(("Hello", regular), (rich.Value, rich.Font));

        loc.SetLanguage(SystemLanguage.French);
        Assert.Equal(("Bonjour", special), (rich.Value, rich.Font));
        Assert.Equal(("Un\nDeux", (Bublo.Platform.Backend.IFont?)null), (plain.Value, plain.Font));   // plain labels keep their font
        Assert.Equal("Missing text code", empty.Value);

        loc.SetLanguage(SystemLanguage.English);
        Assert.Equal(("Hello", regular), (rich.Value, rich.Font));

        richSet.SetTextCode("two");
        Assert.Equal("First\nSecond", rich.Value);
    }

    [Fact]
    public void A_destroyed_label_stops_following_the_language()
    {
        using var w = new LocalizationWorld().WithTable(Table);
        var loc = w.CreateLocalization();
        var (label, set) = Label(w, "hi");
        w.World.Step();
        w.Engine.Destroy(set.GameObject);
        w.World.Step();
        loc.SetLanguage(SystemLanguage.Spanish);   // must not touch the destroyed label
        Assert.Equal("Hello", label.Value);
    }
}
