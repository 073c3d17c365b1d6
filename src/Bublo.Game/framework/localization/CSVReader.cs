using System.Globalization;
using System.Text.RegularExpressions;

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

    private static readonly Regex Split = new(SPLIT_RE, RegexOptions.CultureInvariant);
    private static readonly Regex LineSplit = new(LINE_SPLIT_RE, RegexOptions.CultureInvariant);

    public static List<Dictionary<string, object>> Read(string? data)
    {
        var list = new List<Dictionary<string, object>>();
        if (string.IsNullOrEmpty(data)) return list;
        var lines = LineSplit.Split(data);
        if (lines.Length < 2) return list;
        var header = Split.Split(lines[0]);
        for (int i = 1; i < lines.Length; i++)
        {
            var values = Split.Split(lines[i]);
            if (values.Length == 0 || values[0] == "") continue;
            var entry = new Dictionary<string, object>(StringComparer.Ordinal);
            int n = Math.Min(header.Length, values.Length);
            for (int j = 0; j < n; j++)
                entry[header[j]] = Convert(values[j].TrimStart(TRIM_CHARS).TrimEnd(TRIM_CHARS));
            list.Add(entry);
        }
        return list;
    }

    private static object Convert(string value)
    {
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return n;
        // "NaN" and "Infinity" are words in a text table, not numbers
        if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) return f;
        return value;
    }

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
