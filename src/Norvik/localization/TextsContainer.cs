/*
 * Merges CSV tables into one code-to-text map per language and answers lookups with a visible
 * marker instead of failing. Localization adds each table in turn, then takes its language list
 * from here, so the order in which languages first appear becomes the order players cycle through.
 */
using Bublo.Platform.Device;
using Bublo.Platform.Engine;

namespace Norvik;

/// <summary>Texts by language and code, read from CSV tables with a "Code" column and one column per language.</summary>
public sealed class TextsContainer
{
    public const string CodeColumn = "Code";
    public const string KeyNotFoundSuffix = " Key Not Found";
    public const string NoTextFound = "NoTextFound";

    // languages in the order they were added
    private readonly List<SystemLanguage> _order = new();
    private readonly Dictionary<SystemLanguage, Dictionary<string, string>> texts_ = new();

    public TextsContainer() { }

    public TextsContainer(string csvFile) => AddTextFileEntries(csvFile);

    public void AddTextFileEntries(string? csvFile)
    {
        var rows = CSVReader.Read(csvFile);
        if (rows.Count == 0) return;
        // The first data row decides the columns for the whole table; a header with no rows under
        // it adds nothing.
        var columns = rows[0].Keys.ToList();
        if (columns.Count < 2) return;
        if (!columns.Contains(CodeColumn))
        {
            Log.Warning("[TextsContainer] A text table without a \"Code\" column was skipped.");
            return;
        }
        // Starts at 1, so the first column is not tried as a language; columns whose name is no
        // known language are skipped.
        for (int c = 1; c < columns.Count; c++)
        {
            if (!SystemLanguages.TryParseName(columns[c], out var language)) continue;
            // A language already known from an earlier table keeps its map and place, and a
            // repeated code takes the later text.
            if (!texts_.TryGetValue(language, out var map))
            {
                map = new Dictionary<string, string>(StringComparer.Ordinal);
                texts_[language] = map;
                _order.Add(language);
            }
            foreach (var row in rows)
            {
                if (!row.TryGetValue(CodeColumn, out var code)) continue;
                // a row short of this column shows "NoTextFound" rather than the code of another language
                map[CSVReader.CellText(code)] = row.TryGetValue(columns[c], out var cell) ? CSVReader.CellText(cell) : "";
            }
        }
    }

    public IReadOnlyList<SystemLanguage> GetLanguages() => _order;

    public bool HasLanguage(SystemLanguage language) => texts_.ContainsKey(language);

    public string GetText(SystemLanguage language, string textCode)
    {
        string result = texts_.TryGetValue(language, out var map) && map.TryGetValue(textCode, out var text)
            ? text
            : textCode + KeyNotFoundSuffix;
        // Only a stored empty cell can be empty here: an unknown code "Play" gives "Play Key Not
        // Found", a blank cell gives "NoTextFound".
        return result.Length == 0 ? NoTextFound : result;
    }
}
