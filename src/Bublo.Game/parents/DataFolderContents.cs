using System.IO.Enumeration;
using Bublo.Platform.Engine;

namespace Bublo.Game.Parents;

/// <summary>
/// A file or folder the game keeps in its data folder, by name (a '*' matches any text), and the parents' text
/// saying what it is; <paramref name="Value"/> fills the text's "{0}" (a count, say).
/// </summary>
public sealed record DataFolderEntry(string Name, string TextCode, Func<Engine, string>? Value = null);

/// <summary>
/// What the data page lists: the names actually in the data folder, each with what it holds in plain words. A
/// change that makes the game keep another file or folder there adds its entry to <see cref="Entries"/> and its
/// text to assets/texts/TextsParental.csv; a name no entry knows is listed as a file the game did not make.
/// </summary>
public static class DataFolderContents
{
    public const string UnknownTextCode = "data_file_unknown";

    /// <summary>Every name the game keeps in its data folder, in the order the page lists them; the first match wins.</summary>
    public static readonly DataFolderEntry[] Entries =
    {
        new(DataFolderLock.FileName, "data_file_lock"),
        new(DataFolder.PreferencesFileName, "data_file_prefs"),
        new(PlayRecord.FileName, "data_file_play"),
        new("analytics.db", "data_file_analytics"),
        new("analytics.db-wal", "data_file_wal"),
        new("analytics.db-shm", "data_file_shm"),
        new(Bublo.Platform.Sdk.Analytics.EventStore.UnwrittenFileName, "data_file_unwritten"),
        new("logs", "data_file_logs"),
        new("consent.json", "data_file_consent"),
        new("remote_config_active.json", "data_file_remote"),
        new("messaging_token.txt", "data_file_token"),
        new("review_quota.txt", "data_file_review"),
        new("shared_prefs.json", "data_file_shared"),
        new("cache", "data_file_art"),
        new("imagecache", "data_file_images"),
        new(MyPictures.Folder, "data_pictures", static e => MyPictures.Of(e).Count.ToString(ParentsTexts.Culture(ParentsTexts.Language))),
        new("*.corrupt-*", "data_file_aside"),
        new("*.damaged-*", "data_file_aside"),
        new("*.tmp", "data_file_tmp"),
    };

    /// <summary>One line of the page: the names found and the text code saying what they are.</summary>
    public sealed record Line(IReadOnlyList<string> Names, string TextCode, Func<Engine, string>? Value = null);

    /// <summary>What is in <paramref name="directory"/> now, one line per entry found (names in order), unknown names last.</summary>
    public static List<Line> Describe(string? directory)
    {
        var lines = new List<Line>();
        if (string.IsNullOrEmpty(directory)) return lines;
        List<string> names;
        try
        {
            names = Directory.EnumerateFileSystemEntries(directory).Select(Path.GetFileName).OfType<string>()
                .Order(StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[ParentsCorner] cannot list the data folder {directory}: {e.Message}");
            return lines;
        }
        var found = new List<string>[Entries.Length];
        var unknown = new List<string>();
        foreach (var name in names)
        {
            int i = Array.FindIndex(Entries, e => FileSystemName.MatchesSimpleExpression(e.Name, name, ignoreCase: false));
            if (i < 0) unknown.Add(name);
            else (found[i] ??= new()).Add(name);
        }
        // entries sharing a text share a line
        var byText = new Dictionary<string, Line>(StringComparer.Ordinal);
        for (int i = 0; i < Entries.Length; i++)
        {
            if (found[i] == null) continue;
            if (byText.TryGetValue(Entries[i].TextCode, out var line)) ((List<string>)line.Names).AddRange(found[i]);
            else
            {
                line = new Line(found[i], Entries[i].TextCode, Entries[i].Value);
                byText[Entries[i].TextCode] = line;
                lines.Add(line);
            }
        }
        if (unknown.Count > 0) lines.Add(new Line(unknown, UnknownTextCode));
        return lines;
    }

    /// <summary>The line as the page shows it, in the current language: at most three names, then "…".</summary>
    public static string Format(Line line, Engine engine)
    {
        var names = line.Names.Count <= 3 ? string.Join(", ", line.Names) : string.Join(", ", line.Names.Take(3)) + ", …";
        return names + " — " + (line.Value != null ? ParentsTexts.Format(line.TextCode, line.Value(engine)) : ParentsTexts.Get(line.TextCode));
    }
}
