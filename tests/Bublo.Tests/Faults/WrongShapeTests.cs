using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Analytics;
using Bublo.Platform.Sdk.Consent;
using Bublo.Tests.Analytics;
using Microsoft.Data.Sqlite;

namespace Bublo.Tests.Faults;

/// <summary>Files that parse but are not ours: none is read as an empty or agreeing one and then overwritten.</summary>
public class WrongShapeTests
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(10);

    public static TheoryData<string, string> ForeignPreferences() => new()
    {
        { "flat keys", "{\"PP_TotalCompletedPuzzles\":40,\"PP_Audio\":0}" },
        { "flat text", "{\"PP_Audio\":\"x\"}" },
        { "empty object", "{}" },
        { "sections without a version", "{\"ints\":{\"PP_Audio\":1}}" },
        { "a later version", "{\"version\":2,\"ints\":{\"PP_Audio\":1}}" },
        { "a version as text", "{\"version\":\"1\",\"ints\":{}}" },
        { "a foreign entry beside ours", "{\"version\":1,\"ints\":{},\"PP_Audio\":0}" },
        { "a section that is a list", "{\"version\":1,\"ints\":[1]}" },
    };

    [Theory]
    [MemberData(nameof(ForeignPreferences))]
    public void A_preference_file_of_another_shape_is_kept_aside_with_a_warning(string what, string content)
    {
        using var dir = new TempDir();
        using var log = Log.Capture();
        var file = dir.File("prefs.json");
        File.WriteAllText(file, content);
        var prefs = new Preferences(file);
        Assert.Empty(prefs.Keys);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("[Preferences] " + file) && l.Message.Contains("unreadable"));
        prefs.SetInt("PP_Audio", 1);
        Assert.True(prefs.Save(), what);
        Assert.Equal(1, new Preferences(file).GetInt("PP_Audio"));
    }

    [Fact]
    public void Values_of_the_wrong_type_in_a_good_store_are_dropped_one_by_one()
    {
        using var dir = new TempDir();
        using var log = Log.Capture();
        var file = dir.File("prefs.json");
        File.WriteAllText(file, """
            {"version":1,
             "ints":{"PP_TotalCompletedPuzzles":40,"PP_Audio":"x","big":1e40},
             "floats":{"volume":"-3.5","pitch":"fast"},
             "strings":{"idioma":"ES","n":5}}
            """);
        var prefs = new Preferences(file);
        Assert.Equal(40, prefs.GetInt("PP_TotalCompletedPuzzles"));
        Assert.Equal(-3.5f, prefs.GetFloat("volume"));
        Assert.Equal("ES", prefs.GetString("idioma"));
        Assert.Equal(new[] { "PP_TotalCompletedPuzzles", "idioma", "volume" }, prefs.Keys.Order(StringComparer.Ordinal));
        var dropped = log.Lines.Where(l => l.Level == LogLevel.Warning && l.Message.Contains(file) && l.Message.Contains("that value is dropped")).Select(l => l.Message).ToList();
        Assert.Equal(4, dropped.Count);
        Assert.All(new[] { "PP_Audio", "big", "pitch", "\"n\"" }, k => Assert.Contains(dropped, m => m.Contains(k)));
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
    }

    public static TheoryData<string, string> ForeignDatabases() => new()
    {
        { "a table of ours with other columns", "CREATE TABLE events(a);" },
        { "a table of another program", "CREATE TABLE notes(id INTEGER PRIMARY KEY, body TEXT);" },
        { "our tables with an unknown version", EventStore.Schema + "PRAGMA user_version = 7;" },
    };

    [Theory]
    [MemberData(nameof(ForeignDatabases))]
    public void An_analytics_database_of_another_schema_is_moved_aside_and_events_go_to_a_new_one(string what, string sql)
    {
        using var dir = new TempDir();
        using var log = Log.Capture();
        var path = dir.File(EventStore.FileName);
        CreateDatabase(path, sql);
        using (var store = new EventStore(path, TestClock.New()))
        {
            store.AddEvent("after_foreign", new[] { new AnalyticsParameter("n", 1L) });
            Assert.True(store.Flush(Long), what);
            Assert.Equal(0, store.DroppedCount);
            Assert.Contains(EventReader.ReadLast(store.ConnectionString, 5), e => e.Name == "after_foreign");
        }
        Assert.Single(Directory.GetFiles(dir.Path, EventStore.FileName + ".damaged-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Contains(log.Messages, m => m.Contains(path + " is not this game's analytics database") && m.Contains("moved aside"));
    }

    [Fact]
    public void A_database_of_our_first_unnumbered_layout_is_kept_and_numbered()
    {
        using var dir = new TempDir();
        using var log = Log.Capture();
        var path = dir.File(EventStore.FileName);
        CreateDatabase(path, EventStore.Schema + "INSERT INTO events(time, name) VALUES('2026-01-01T00:00:00.000Z', 'from_before');");
        using (var store = new EventStore(path, TestClock.New()))
        {
            store.AddEvent("after", Array.Empty<AnalyticsParameter>());
            Assert.True(store.Flush(Long));
            Assert.Equal(new[] { "from_before", "after" }, EventReader.ReadLast(store.ConnectionString, 5).Select(e => e.Name));
        }
        Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
        Assert.Contains(log.Messages, m => m.Contains(path + " brought to schema version"));
        using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA user_version";
        Assert.Equal(1L, (long)cmd.ExecuteScalar()!);
    }

    private static void CreateDatabase(string path, string sql)
    {
        using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public static TheoryData<string, string> IncompleteDecisions() => new()
    {
        { "empty object", "{}" },
        { "no time", "{\"personalized\":true}" },
        { "no choice", "{\"decidedUtc\":\"2026-01-01T00:00:00.0000000Z\"}" },
        { "a time that is not one", "{\"personalized\":false,\"decidedUtc\":\"soon\"}" },
        { "null literal", "null" },
        { "empty list", "[]" },
        { "empty file", "" },
    };

    [Theory]
    [MemberData(nameof(IncompleteDecisions))]
    public void An_incomplete_consent_decision_is_logged_and_asked_again(string _, string content)
    {
        using var w = new TestWorld();
        using var dir = new TempDir();
        var file = dir.File(ConsentInformation.DecisionFileName);
        File.WriteAllText(file, content);
        var consent = new ConsentInformation(w.Engine, new ConsentSdkOptions { Latency = TimeSpan.Zero, Geography = DebugGeography.EEA, DecisionFile = file });
        bool done = false;
        consent.Update(new ConsentRequestParameters(), e => { Assert.Null(e); done = true; });
        w.StepUntil(() => done, 60);
        Assert.Equal(Bublo.Platform.Sdk.Consent.ConsentStatus.Required, consent.ConsentStatus);
        Assert.False(consent.CanRequestAds());
        Assert.Contains(w.Log.Messages, m => m.Contains("[ConsentPlatform] the stored decision is unreadable"));
    }
}
