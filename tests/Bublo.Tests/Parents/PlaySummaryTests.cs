using System.Globalization;
using System.Text.Json.Nodes;
using Bublo.Game.App;
using Bublo.Game.Parents;
using Bublo.Platform.Sdk.Analytics;
using Bublo.Tests.Analytics;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;

namespace Bublo.Tests.Parents;

public sealed class PlaySummaryTests
{
    // ten hours east of UTC: local midnight is 14:00 UTC the day before
    private static readonly TimeZoneInfo East10 = TimeZoneInfo.CreateCustomTimeZone("test+10", TimeSpan.FromHours(10), "test+10", "test+10");

    private static StoredEvent Ev(string utc, string name, params (string Name, object Value)[] ps) =>
        new(0, utc, name, ps.Select(p => new StoredParameter(p.Name, p.Value is string ? "text" : "int", p.Value)).ToList());

    [Fact]
    public void Days_split_at_local_midnight_and_themes_languages_and_last_session_are_counted()
    {
        var now = new DateTime(2026, 3, 10, 2, 0, 0, DateTimeKind.Utc);   // 12:00 on the 10th, local
        var week = new[]
        {
            Ev("2026-03-09T13:59:00.000Z", PlayEvents.SessionEnd, (PlayEvents.LengthParam, 600L)),   // 23:59 on the 9th
            Ev("2026-03-09T14:01:00.000Z", PlayEvents.SessionEnd, (PlayEvents.LengthParam, 120L)),   // 00:01 on the 10th
            Ev("2026-03-09T14:02:00.000Z", PlayEvents.PictureCompleted, (PlayEvents.ThemeParam, "Formas"), (PlayEvents.LanguageParam, "RU")),
            Ev("2026-03-09T14:03:00.000Z", PlayEvents.PictureCompleted, (PlayEvents.ThemeParam, "Numeros"), (PlayEvents.LanguageParam, "EN")),
            Ev("2026-03-09T14:04:00.000Z", PlayEvents.PictureCompleted, (PlayEvents.ThemeParam, "Numeros"), (PlayEvents.LanguageParam, "EN")),
            Ev("2026-03-02T10:00:00.000Z", PlayEvents.SessionEnd, (PlayEvents.LengthParam, 999L)),   // the 2nd: before the week
            Ev("2026-03-12T10:00:00.000Z", PlayEvents.SessionEnd, (PlayEvents.LengthParam, 999L)),   // ahead of a clock moved back
            Ev("2026-03-09T14:05:00.000Z", PlayEvents.PictureCompleted, (PlayEvents.ThemeParam, "NoSuchTheme")),
        };
        var s = PlaySummary.Compute(week, week[1], now, East10, ongoingSeconds: 30);

        Assert.Equal(new DateOnly(2026, 3, 10), s.Today);
        Assert.Equal(7, s.Week.Count);
        Assert.Equal(new DateOnly(2026, 3, 4), s.Week[0].Date);
        Assert.Equal(600, s.Week[5].Seconds);
        Assert.Equal(150, s.TodaySeconds);
        Assert.Equal(4, s.Week[6].Pictures);
        Assert.Equal(new[] { (GAME_Category.Numeros, 2), (GAME_Category.Formas, 1) }, s.Themes.Select(kv => (kv.Key, kv.Value)));
        Assert.Equal(new[] { "EN", "RU" }, s.Languages);
        Assert.Equal(120, s.LastSessionSeconds);
        Assert.False(s.IsEmpty);
    }

    [Fact]
    public void No_store_gives_an_empty_summary_with_seven_zero_days()
    {
        var s = PlaySummaryReader.Read(null, new DateTime(2026, 3, 10, 2, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Utc);
        Assert.True(s.IsEmpty);
        var json = s.ToJson();
        Assert.True((bool)json["no_play"]!);
        Assert.Equal(7, json["days"]!.AsArray().Count);
        Assert.Null(json["last_session"]);
    }

    [Fact]
    public void Store_query_uses_the_name_and_time_index_and_delete_removes_only_play_events()
    {
        using var dir = new TempDir();
        var now = new DateTimeOffset(2026, 5, 4, 10, 0, 0, TimeSpan.Zero);
        using (var store = EventStore.ForDataDirectory(dir.Path, TestClock.New()))
        {
            store.Time = new FakeTimeProvider(now);
            store.AddEvent(PlayEvents.PictureCompleted, new[] { new AnalyticsParameter(PlayEvents.ThemeParam, "Yummy") });
            store.AddEvent("pop_puzzles_completed", new[] { new AnalyticsParameter("cuantity", "5") });
            store.AddEvent(PlayEvents.SessionEnd, new[] { new AnalyticsParameter(PlayEvents.LengthParam, 42L) });
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
            string cs = store.ConnectionString;
            using (var conn = new SqliteConnection(cs))
            {
                conn.Open();
                using var plan = conn.CreateCommand();
                plan.CommandText = "EXPLAIN QUERY PLAN SELECT id FROM events WHERE name IN ('a', 'b') AND time >= '2020'";
                using var r = plan.ExecuteReader();
                var steps = new List<string>();
                while (r.Read()) steps.Add(r.GetString(3));
                Assert.Contains(steps, s => s.Contains("events_name_time", StringComparison.Ordinal));
            }
            var s = PlaySummaryReader.Read(cs, now.UtcDateTime, TimeZoneInfo.Utc);
            Assert.Equal(GAME_Category.Yummy, Assert.Single(s.Themes).Key);
            Assert.Equal(42, s.LastSessionSeconds);

            store.DeleteEvents(PlayEvents.All);
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
            Assert.True(PlaySummaryReader.Read(cs, now.UtcDateTime, TimeZoneInfo.Utc).IsEmpty);
            var left = EventReader.ReadLast(cs, 10);
            Assert.Equal("pop_puzzles_completed", Assert.Single(left).Name);
            using var c2 = new SqliteConnection(cs);
            c2.Open();
            using var count = c2.CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM event_params";
            Assert.Equal(1L, (long)count.ExecuteScalar()!);
        }
    }
}
