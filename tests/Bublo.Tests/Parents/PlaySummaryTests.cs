using System.Text.Json.Nodes;
using Bublo.Game.App;
using Bublo.Game.Parents;
using Bublo.Platform.Engine;
using Bublo.Tests.Analytics;
using Microsoft.Extensions.Time.Testing;

namespace Bublo.Tests.Parents;

public sealed class PlaySummaryTests
{
    // ten hours east of UTC: local midnight is 14:00 UTC the day before
    private static readonly TimeZoneInfo East10 = TimeZoneInfo.CreateCustomTimeZone("test+10", TimeSpan.FromHours(10), "test+10", "test+10");

    private static FakeTimeProvider Clock(DateTime utc)
    {
        var c = new FakeTimeProvider(new DateTimeOffset(utc, TimeSpan.Zero));
        c.SetLocalTimeZone(East10);
        return c;
    }

    [Fact]
    public void Days_split_at_local_midnight_and_the_running_session_counts_in_today()
    {
        var clock = Clock(new DateTime(2026, 3, 9, 13, 50, 0, DateTimeKind.Utc));   // 23:50 on the 9th, local
        var r = new PlayRecord(null, clock);
        r.AddSeconds(600);
        r.AddPicture("Formas", "RU");
        r.EndSession();
        clock.SetUtcNow(new DateTimeOffset(2026, 3, 9, 14, 1, 0, TimeSpan.Zero));   // 00:01 on the 10th
        r.AddSeconds(120);
        r.AddPicture("Numeros", "EN");
        r.AddPicture("Numeros", "EN");
        r.AddPicture("NoSuchTheme", "EN");
        r.EndSession();
        clock.SetUtcNow(new DateTimeOffset(2026, 3, 10, 2, 0, 0, TimeSpan.Zero));   // noon on the 10th: a session running
        r.AddSeconds(30);

        var s = PlaySummary.FromRecord(r, clock.GetUtcNow().UtcDateTime, East10);
        Assert.Equal(new DateOnly(2026, 3, 10), s.Today);
        Assert.Equal(new DateOnly(2026, 3, 4), s.Week[0].Date);
        Assert.Equal(600, s.Week[5].Seconds);
        Assert.Equal(150, s.TodaySeconds);
        Assert.Equal(1, s.Week[5].Pictures);
        Assert.Equal(3, s.Week[6].Pictures);
        Assert.Equal(new[] { (GAME_Category.Numeros, 2), (GAME_Category.Formas, 1) }, s.Themes.Select(kv => (kv.Key, kv.Value)));
        Assert.Equal(new[] { "EN", "RU" }, s.Languages);
        Assert.Equal(120, s.LastSessionSeconds);
        Assert.False(s.IsEmpty);
    }

    [Fact]
    public void No_record_gives_an_empty_summary_with_seven_zero_days_and_a_running_session_alone_is_no_play()
    {
        var clock = Clock(new DateTime(2026, 3, 10, 2, 0, 0, DateTimeKind.Utc));
        var r = new PlayRecord(null, clock);
        var json = PlaySummary.FromRecord(r, clock.GetUtcNow().UtcDateTime, TimeZoneInfo.Utc).ToJson();
        Assert.True((bool)json["no_play"]!);
        Assert.Equal(7, json["days"]!.AsArray().Count);
        Assert.Null(json["last_session"]);
        r.AddSeconds(20);
        var s = PlaySummary.FromRecord(r, clock.GetUtcNow().UtcDateTime, TimeZoneInfo.Utc);
        Assert.True(s.IsEmpty);
        Assert.Equal(20, s.TodaySeconds);
    }

    [Fact]
    public void The_record_survives_a_restart_and_a_session_cut_by_a_kill_ends_at_its_last_checkpoint()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.Path);
        var path = Path.Combine(dir.Path, PlayRecord.FileName);
        var clock = Clock(new DateTime(2026, 3, 10, 2, 0, 0, DateTimeKind.Utc));
        var r = new PlayRecord(path, clock);
        r.AddSeconds(42);
        r.AddPicture("Yummy", "FR");
        Assert.True(r.Save());
        var checkpoint = clock.GetUtcNow().UtcDateTime;
        clock.Advance(TimeSpan.FromSeconds(4));
        r.AddSeconds(4);   // played after the last checkpoint: what a kill takes

        var after = new PlayRecord(path, clock);
        Assert.True(after.InterruptedSession);
        Assert.False(after.SessionRunning);
        Assert.Equal(42, after.LastSessionSeconds);
        Assert.Equal(checkpoint, after.LastSessionEndUtc);
        var s = PlaySummary.FromRecord(after, clock.GetUtcNow().UtcDateTime, East10);
        Assert.Equal(42, s.TodaySeconds);
        Assert.Equal(GAME_Category.Yummy, Assert.Single(s.Themes).Key);
        Assert.False(Directory.EnumerateFiles(dir.Path, "*.tmp").Any());
    }

    [Fact]
    public void A_checkpoint_write_that_runs_after_its_run_ended_never_lands_over_the_next_run_s_record()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.Path);
        var path = Path.Combine(dir.Path, PlayRecord.FileName);
        var clock = Clock(new DateTime(2026, 3, 10, 2, 0, 0, DateTimeKind.Utc));
        var held = new List<IThreadPoolWorkItem>();
        var first = new PlayRecord(path, clock) { QueueWrite = held.Add };
        first.AddSeconds(30);
        first.AddPicture("Yummy", "FR");
        first.Checkpoint();
        first.AddSeconds(5);
        first.Checkpoint();   // waits behind the one not yet written
        first.Dispose();      // the run ends: what it had is on disk
        Assert.Equal(35, new PlayRecord(path, clock, readOnly: true).Days.Sum(d => d.Seconds));

        var next = new PlayRecord(path, clock);
        Assert.True(next.Clear());
        // the ended run's pool thread comes late: it must not bring the deleted play back
        Assert.Single(held).Execute();
        var stored = new PlayRecord(path, clock, readOnly: true);
        Assert.Empty(stored.Days);
        Assert.Null(stored.LastSessionSeconds);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"days\":[]}")]
    [InlineData("{\"version\":1,\"days\":[{\"date\":\"x\"},{\"date\":\"2026-03-10\",\"seconds\":\"NaN\",\"pictures\":-4,\"themes\":{\"Formas\":\"a\"}}]}")]
    [InlineData("[1,2")]
    public void A_damaged_or_foreign_record_is_set_aside_or_its_bad_values_dropped_never_thrown(string text)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.Path);
        var path = Path.Combine(dir.Path, PlayRecord.FileName);
        File.WriteAllText(path, text);
        using var log = Log.Capture();
        var r = new PlayRecord(path, Clock(new DateTime(2026, 3, 10, 2, 0, 0, DateTimeKind.Utc)));
        Assert.All(r.Days, d => Assert.True(d.Seconds >= 0 && d.Pictures >= 0 && d.Themes.Count == 0));
        r.AddSeconds(1);
        Assert.True(r.Save());
        Assert.Equal(1, new PlayRecord(path, new FakeTimeProvider(), readOnly: true).Days.Sum(d => d.Seconds));
    }

    [Fact]
    public void A_clock_set_far_back_keeps_the_record_bounded()
    {
        var clock = new HandClock(new DateTimeOffset(2026, 3, 10, 2, 0, 0, TimeSpan.Zero), East10);
        var r = new PlayRecord(null, clock);
        for (int i = 0; i < 100; i++)
        {
            clock.Utc = new DateTimeOffset(2026, 3, 10, 2, 0, 0, TimeSpan.Zero).AddDays(-i);
            r.AddSeconds(1);
        }
        Assert.Equal(PlayRecord.KeptDays, r.Days.Count);
        Assert.Equal(new DateOnly(2026, 3, 10), r.Days[^1].Date);
    }
}
