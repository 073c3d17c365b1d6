using System.Globalization;
using System.Text.RegularExpressions;

namespace Norvik;

/// <summary>The splitting core both CSV readers share: lines, quote-aware commas, trimmed and typed cells.</summary>
public static class CsvRows
{
    private static readonly Regex Split = new(CSVReader.SPLIT_RE, RegexOptions.CultureInvariant);
    private static readonly Regex LineSplit = new(CSVReader.LINE_SPLIT_RE, RegexOptions.CultureInvariant);

    /// <summary>Rows of named cells after the header line; <paramref name="dropBackslashes"/> removes every backslash from the cells.</summary>
    public static List<Dictionary<string, object>> Read(string? data, bool dropBackslashes)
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
            {
                string value = values[j].TrimStart(CSVReader.TRIM_CHARS).TrimEnd(CSVReader.TRIM_CHARS);
                if (dropBackslashes) value = value.Replace("\\", "");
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
