using System.Globalization;
using Bublo.Platform.Device;
using Norvik;

namespace Bublo.Tests.Localization;

public class CsvAndTextsTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Code,English")]
    [InlineData("Code,English\n")]          // the header and one empty line: nothing to read
    public void Too_few_lines_or_only_a_header_give_no_rows(string? csv) => Assert.Empty(CSVReader.Read(csv));

    [Fact]
    public void Blank_lines_and_lines_starting_with_a_comma_are_skipped_with_every_line_break()
    {
        var rows = CSVReader.Read("Code,English\r\na,A\n\n,orphan\r\n\rb,B\n\rc,C");
        Assert.Equal(new[] { "a", "b", "c" }, rows.Select(r => (string)r["Code"]));
    }

    [Fact]
    public void Cells_are_typed_in_the_invariant_culture_whatever_the_machine_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");   // where "3,5" is the decimal and "3.5" is not
            var row = Assert.Single(CSVReader.Read("A,B,C,D,E,F\n\"12\",3.5,\"one, two\",NaN, -7 ,x\\ny"));
            Assert.Equal(12, Assert.IsType<int>(row["A"]));
            Assert.Equal(3.5f, Assert.IsType<float>(row["B"]));
            Assert.Equal("one, two", row["C"]);
            Assert.Equal("NaN", row["D"]);
            Assert.Equal(-7, row["E"]);
            Assert.Equal("x\\ny", row["F"]);   // the backslash is kept for the label to turn into a line break
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void A_short_line_lacks_the_missing_columns_and_a_long_one_is_cut_to_the_header()
    {
        var rows = CSVReader.Read("Code,English,Spanish\na,A\nb,B,Be,extra");
        Assert.False(rows[0].ContainsKey("Spanish"));
        Assert.Equal(3, rows[1].Count);
    }

    [Fact]
    public void Language_columns_are_read_in_header_order_and_other_columns_ignored()
    {
        var texts = new TextsContainer("Code,English,Spanish,Notes,10\nhello,Hello,Hola,greeting,x\nempty,,Vacío,,\n");
        Assert.Equal(new[] { SystemLanguage.English, SystemLanguage.Spanish }, texts.GetLanguages());
        Assert.Equal("Hola", texts.GetText(SystemLanguage.Spanish, "hello"));
        Assert.Equal("bye Key Not Found", texts.GetText(SystemLanguage.English, "bye"));
        Assert.Equal("NoTextFound", texts.GetText(SystemLanguage.English, "empty"));
        Assert.Equal("hello Key Not Found", texts.GetText(SystemLanguage.French, "hello"));
    }

    [Fact]
    public void A_second_table_adds_its_languages_after_the_first()
    {
        var texts = new TextsContainer("Code,English\na,A\n");
        texts.AddTextFileEntries("Code,Russian,French\na,А,Ah\n");
        texts.AddTextFileEntries("Code\na\n");   // one column: nothing
        Assert.Equal(new[] { SystemLanguage.English, SystemLanguage.Russian, SystemLanguage.French }, texts.GetLanguages());
        Assert.Equal("А", texts.GetText(SystemLanguage.Russian, "a"));
    }

    [Fact]
    public void The_shipped_table_has_every_offered_language_and_a_text_for_every_code()
    {
        var csv = File.ReadAllText(Path.Combine(Bublo.Platform.Engine.Resources.FindAssetsRoot(), "texts", "Texts.csv"));
        var texts = new TextsContainer(csv);
        Assert.Equal(LocalizationSetup.OfferedLanguages, texts.GetLanguages());
        var codes = typeof(FrameworkTexts).GetFields().Where(f => f.IsLiteral && f.Name != nameof(FrameworkTexts.RatePromptAudio))
            .Select(f => (string)f.GetRawConstantValue()!).ToList();
        foreach (var lang in texts.GetLanguages())
            foreach (var code in codes)
            {
                var text = texts.GetText(lang, code);
                Assert.False(text.EndsWith(TextsContainer.KeyNotFoundSuffix, StringComparison.Ordinal) || text == TextsContainer.NoTextFound, $"{lang} {code}");
            }
        Assert.Equal("Тебе нравится Bublo Pop?", texts.GetText(SystemLanguage.Russian, FrameworkTexts.RatePopupTitle));
    }
}
