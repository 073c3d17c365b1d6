namespace Bublo.Game.App;

/// <summary>Reads a CSV text (header line, then one row per line) into rows of named values.</summary>
public static class CSVReader
{
    /// <summary>A comma separates only when an even number of quotes follows it on the line.</summary>
    public const string SPLIT_RE = ",(?=(?:[^\"]*\"[^\"]*\")*(?![^\"]*\"))";
    public const string LINE_SPLIT_RE = "\r\n|\n\r|\n|\r";
    public static readonly char[] TRIM_CHARS = { '"' };

    /// <summary>Each row maps a column name to an int, a float or a string; backslashes are dropped.</summary>
    public static List<Dictionary<string, object>> Read(string? data) => Norvik.CsvRows.Read(data, dropBackslashes: true);
}
