using System.Globalization;
using System.Text.RegularExpressions;

namespace Bublo.Game.App;

/// <summary>Reads a CSV text (header line, then one row per line) into rows of named values.</summary>
public static class CSVReader
{
    /// <summary>A comma separates only when an even number of quotes follows it on the line.</summary>
    public const string SPLIT_RE = ",(?=(?:[^\"]*\"[^\"]*\")*(?![^\"]*\"))";
    public const string LINE_SPLIT_RE = "\r\n|\n\r|\n|\r";
    public static readonly char[] TRIM_CHARS = { '"' };

    private static readonly Regex Split = new(SPLIT_RE, RegexOptions.CultureInvariant);
    private static readonly Regex LineSplit = new(LINE_SPLIT_RE, RegexOptions.CultureInvariant);

    /// <summary>Each row maps a column name to an int, a float or a string.</summary>
    public static List<Dictionary<string, object>> Read(string? data)
    {
        var list = new List<Dictionary<string, object>>();
        if (string.IsNullOrEmpty(data)) return list;
        var lines = LineSplit.Split(data);
        if (lines.Length <= 1) return list;
        var header = Split.Split(lines[0]);
        for (int i = 1; i < lines.Length; i++)
        {
            var values = Split.Split(lines[i]);
            if (values.Length == 0 || values[0] == "") continue;
            var entry = new Dictionary<string, object>();
            int n = Math.Min(header.Length, values.Length);
            for (int j = 0; j < n; j++)
            {
                string value = values[j].TrimStart(TRIM_CHARS).TrimEnd(TRIM_CHARS).Replace("\\", "");
                entry[header[j]] = Convert(value);
            }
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
}
