using System.Globalization;

namespace Norvik;

/// <summary>
/// The framework's CSV reader: a header line of column names, then one row per line of named cells
/// (int, float or string). Unlike the game's reader it keeps backslashes, so "\n" in a text survives to the label.
/// </summary>
public static class CSVReader
{
    /// <summary>A comma separates only when an even number of quotes follows it on the line.</summary>
    public const string SPLIT_RE = ",(?=(?:[^\"]*\"[^\"]*\")*(?![^\"]*\"))";
    public const string LINE_SPLIT_RE = "\r\n|\n\r|\n|\r";
    public static readonly char[] TRIM_CHARS = { '"' };

    public static List<Dictionary<string, object>> Read(string? data) => CsvRows.Read(data, dropBackslashes: false);

    /// <summary>A cell as text, numbers written back in the invariant culture.</summary>
    public static string CellText(object? cell) => cell switch
    {
        null => "",
        string s => s,
        int i => i.ToString(CultureInfo.InvariantCulture),
        float f => f.ToString(CultureInfo.InvariantCulture),
        _ => System.Convert.ToString(cell, CultureInfo.InvariantCulture) ?? "",
    };
}
