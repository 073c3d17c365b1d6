/*
 * Plays pictures with headless autoplay runs and then inspects what they left in the data folder.
 * One test checks that an offline run reaches the play summary while its analytics events stay
 * queued. The other deletes the play history from inside a running game and checks the event
 * tables, the summary, the preferences and the data page. Runs in a test share one temporary
 * folder, so their order matters: the play has to be on disk before the deletion run starts.
 */
using System.Text.Json.Nodes;
using Bublo.Game;
using Bublo.Game.Parents;
using Bublo.Platform.Sdk.Analytics;
using Bublo.Tests.Parents;
using Microsoft.Extensions.Time.Testing;

namespace Bublo.Tests.Faults;

/// <summary>The family's play history is kept whatever happens to the analytics service or the process.</summary>
public sealed class PlayHistoryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-history-").FullName;

    public void Dispose()
    {
        // A file that is still held open can make the delete fail with an IOException. It is
        // swallowed so that cleanup does not turn a passed test into a failed one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void An_offline_autoplay_is_in_the_play_summary_and_its_events_wait_on_disk()
    {
        // Autoplay = 2 is the number the assertions below rely on: two plays under Letras in the
        // summary and two queued PictureCompleted events.
        var host = new Bublo.GameHost(new LaunchOptions
        {
            Headless = true, Offline = true, Autoplay = 2, Theme = "Letras", Language = "ES", DataDirectory = _dir, Seed = 5, Frames = 20000,
            ConsentRegion = "not-eea",
        })
        { InstallLogSinks = false };
        using (Bublo.Platform.Engine.Log.Capture()) Assert.Equal(0, host.Run());

        var stored = PlayRecord.ReadStored(_dir, new FakeTimeProvider());
        var output = new StringWriter();
        // The clock is set to the stored end of the session, so "today" in the summary is the day
        // of the play even when the test runs across midnight.
        Assert.Equal(0, PlaySummaryReader.Print(_dir, output, new HandClock(stored.LastSessionEndUtc!.Value, TimeZoneInfo.Utc)));
        var json = JsonNode.Parse(output.ToString())!;
        Assert.False((bool)json["no_play"]!);
        Assert.Equal(2, (int)json["themes"]!["Letras"]!);
        Assert.Equal("ES", (string)json["languages"]![0]!);
        Assert.True((double)json["today_seconds"]! > 5);
        Assert.NotNull(json["last_session"]);

        // nothing reached the service; the play events wait for a later run
        var cs = EventReader.ReadOnlyConnection(_dir)!;
        // Sent events and waiting ones are read separately. A play event in the first list would
        // mean that the offline run had recorded it as sent.
        Assert.DoesNotContain(EventReader.ReadLast(cs, 100), e => Array.IndexOf(PlayEvents.All, e.Name) >= 0);
        var waiting = EventReader.ReadQueued(cs).Select(e => e.Name).ToList();
        Assert.Equal(2, waiting.Count(n => n == PlayEvents.PictureCompleted));
        Assert.Contains(PlayEvents.SessionEnd, waiting);
    }

    private Bublo.GameHost Host(LaunchOptions o)
    {
        o.Headless = true;
        o.DataDirectory = _dir;
        o.ConsentRegion = "not-eea";
        o.Language = "EN";
        // Fills in a seed only where the caller gave none, so the second run below keeps its own
        // 8.
        o.Seed ??= 7;
        return new Bublo.GameHost(o) { InstallLogSinks = false };
    }

    /// <summary>
    /// Returns the first column of each row as culture-independent text, with a database NULL
    /// turned into an empty string. Further columns are ignored.
    /// </summary>
    private static List<string> Column(Microsoft.Data.Sqlite.SqliteConnection conn, string sql)
    {
        using var c = conn.CreateCommand();
        c.CommandText = sql;
        using var r = c.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.IsDBNull(0) ? "" : Convert.ToString(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture)!);
        return list;
    }

    [Fact]
    public void Delete_removes_the_play_from_every_store_keeps_the_counters_and_the_data_page_lists_what_is_in_the_folder()
    {
        using (Bublo.Platform.Engine.Log.Capture())
        {
            // Three pictures offline and then two online make the five completed puzzles expected
            // at the end of this test.
            Assert.Equal(0, Host(new LaunchOptions { Offline = true, Autoplay = 3, Frames = 20000 }).Run());
            Assert.Equal(0, Host(new LaunchOptions { Autoplay = 2, Frames = 20000, Seed = 8 }).Run());
        }
        var prefsPath = Path.Combine(_dir, Bublo.Platform.Engine.DataFolder.PreferencesFileName);
        // The pending report must exist before the deletion, or its absence at the end would prove
        // nothing.
        Assert.True(new Bublo.Platform.Engine.Preferences(prefsPath).HasKey(Bublo.Game.App.GameManager.PP_PendingReport));

        string? listed = null;
        List<string>? inFolder = null;
        var host = Host(new LaunchOptions { Scene = "MainMenu", Frames = 400 });
        host.FrameDone += e =>
        {
            // The deletion happens at frame 200 and the page is opened at frame 300, which leaves
            // a hundred frames between them within the 400 of the run.
            if (e.Time.FrameCount == 200) ParentsCornerPanel.DeletePlayHistory(e);
            if (e.Time.FrameCount != 300) return;
            var panel = ParentsCornerPanel.Of(e)!;
            panel.Open(CornerPage.Data);
            listed = string.Join("\n", panel.DataList.Select(t => t.Value));
            // The folder is listed in the same frame as the page, so both describe the same
            // moment. Files that come or go during shutdown cannot upset the comparison.
            inFolder = Directory.EnumerateFileSystemEntries(_dir).Select(Path.GetFileName).OfType<string>().ToList();
        };
        using (Bublo.Platform.Engine.Log.Capture()) Assert.Equal(0, host.Run());

        // the data page: every name in the folder, and nothing else
        var shown = listed!.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .SelectMany(line => line[..line.IndexOf(" — ", StringComparison.Ordinal)].Split(", ")).ToHashSet();
        // A page line holds names before its dash, so "a.db, b.db — text" gives a.db and b.db. A
        // line without that dash makes the slice above throw. Comparing sets catches both a file
        // the page omits and a name that is not in the folder.
        Assert.Equal(inFolder!.ToHashSet(), shown);
        Assert.Contains("analytics.db", shown);

        using var conn = new Microsoft.Data.Sqlite.SqliteConnection(EventReader.ReadOnlyConnection(_dir));
        conn.Open();
        var names = ParentsCornerPanel.PlayHistoryEvents;
        foreach (var table in new[] { "events", "queued_events", "attribution_events" })
            Assert.DoesNotContain(Column(conn, $"SELECT name FROM {table}"), n => names.Contains(n));
        foreach (var (p, owner) in new[] { ("event_params", "events"), ("queued_params", "queued_events"), ("attribution_params", "attribution_events") })
        {
            // Finds parameter rows whose event is gone. Deleting events without their parameters
            // would leave details of the play behind.
            Assert.Empty(Column(conn, $"SELECT event_id FROM {p} WHERE event_id NOT IN (SELECT id FROM {owner})"));
            Assert.DoesNotContain(Column(conn, $"SELECT name FROM {p}"), n => n is PlayEvents.ThemeParam or PlayEvents.LengthParam or PlayEvents.LanguageParam or "cuantity");
        }
        Assert.Empty(Column(conn, "SELECT key FROM delivered"));

        var output = new StringWriter();
        // The clock stands at the record's last write, so the summary is asked about the day on
        // which that file was last changed.
        var written = File.GetLastWriteTimeUtc(Path.Combine(_dir, PlayRecord.FileName));
        Assert.Equal(0, PlaySummaryReader.Print(_dir, output, new HandClock(written, TimeZoneInfo.Utc)));
        Assert.True((bool)JsonNode.Parse(output.ToString())!["no_play"]!, output.ToString());
        // the counters and the rest count stay: a delete buys no play time
        var prefs = new Bublo.Platform.Engine.Preferences(prefsPath);
        // Three plus two, from the autoplay runs above; the deletion run completes no picture.
        Assert.Equal(5, prefs.GetInt(Bublo.Game.App.GameManager.TotalCompletedPuzzlesKey));
        Assert.True(prefs.GetFloat("rest_used_seconds") > 10);
        Assert.False(prefs.HasKey(Bublo.Game.App.GameManager.PP_PendingReport));
    }
}
