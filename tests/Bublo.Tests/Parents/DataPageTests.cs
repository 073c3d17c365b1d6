/*
 * Checks the list that explains the data folder to parents. DataFolderContents.Describe groups the
 * names it finds into lines, each with a text code, and the shipped table must hold a text for
 * those codes in each language. The folder is a temporary one, made for each test instance and
 * removed in Dispose.
 */
using Bublo.Game.Menu;
using Bublo.Game.Parents;
using Bublo.Platform.Engine;

namespace Bublo.Tests.Parents;

public sealed class DataPageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-datapage-").FullName;

    public void Dispose()
    {
        // A file still in use can make the deletion fail; the folder is then left behind and the
        // test result stays as it was.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_list_has_a_line_for_what_is_there_and_none_for_what_is_not()
    {
        // Empty files are enough for the list. The names cover the known files, two copies set
        // aside, a leftover temporary file and one unknown name.
        foreach (var f in new[] { "bublo.lock", "prefs.json", "analytics.db", "analytics.db-wal", "analytics.db-shm",
                     "prefs.json.corrupt-20260101-101010", "analytics.db.damaged-20260101-101010", "notes.txt", "play.json.ab12cd.tmp" })
            File.WriteAllText(Path.Combine(_dir, f), "");
        Directory.CreateDirectory(Path.Combine(_dir, "imagecache"));
        Directory.CreateDirectory(Path.Combine(_dir, "logs"));

        var lines = DataFolderContents.Describe(_dir);
        // Order counts in this comparison. The lines do not follow the order of creation above,
        // the two set-aside copies share one line, and the unknown name comes last.
        Assert.Equal(new[]
        {
            ("bublo.lock", "data_file_lock"), ("prefs.json", "data_file_prefs"), ("analytics.db", "data_file_analytics"),
            ("analytics.db-wal", "data_file_wal"), ("analytics.db-shm", "data_file_shm"), ("logs", "data_file_logs"),
            ("imagecache", "data_file_images"), ("prefs.json.corrupt-20260101-101010, analytics.db.damaged-20260101-101010", "data_file_aside"),
            ("play.json.ab12cd.tmp", "data_file_tmp"), ("notes.txt", DataFolderContents.UnknownTextCode),
        }, lines.Select(l => (string.Join(", ", l.Names), l.TextCode)));
        // A folder that does not exist gives an empty list and no exception.
        Assert.Empty(DataFolderContents.Describe(Path.Combine(_dir, "missing")));
    }

    [Fact]
    public void Every_line_of_the_list_is_written_in_every_language()
    {
        var csv = File.ReadAllText(Path.Combine(Resources.FindAssetsRoot(), TextsParental.ResourcePath));
        var table = new TextsParental(csv);
        // Taking the codes from Entries means that a new entry without its texts fails here. The
        // code for unknown names is added by hand, and Distinct keeps a shared code from being
        // checked twice.
        var codes = DataFolderContents.Entries.Select(e => e.TextCode).Append(DataFolderContents.UnknownTextCode).Distinct();
        foreach (var lang in Enum.GetValues<LanguageCodeParental>())
            foreach (var code in codes)
            {
                var text = table.GetText(lang, code);
                Assert.False(string.IsNullOrWhiteSpace(text) || text.Contains("Key Not Found") || text == "NoTextFound", $"{lang}/{code}");
                // the same words as English would be no translation
                if (lang != LanguageCodeParental.EN) Assert.NotEqual(table.GetText(LanguageCodeParental.EN, code), text);
            }
    }
}
