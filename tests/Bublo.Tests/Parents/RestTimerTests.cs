using Bublo.Game.Parents;
using Bublo.Platform.Engine;
using Bublo.Tests.Analytics;

namespace Bublo.Tests.Parents;

/// <summary>A clock the test moves by hand, in a time zone of its choosing.</summary>
internal sealed class HandClock(DateTimeOffset utc, TimeZoneInfo zone) : TimeProvider
{
    public DateTimeOffset Utc { get; set; } = utc;
    public override DateTimeOffset GetUtcNow() => Utc;
    public override TimeZoneInfo LocalTimeZone => zone;
}

public sealed class RestTimerTests
{
    private static readonly TimeZoneInfo East10 = TimeZoneInfo.CreateCustomTimeZone("test+10", TimeSpan.FromHours(10), "test+10", "test+10");
    // 12:00 local on 10 March
    private static readonly DateTimeOffset Noon = new(2026, 3, 10, 2, 0, 0, TimeSpan.Zero);

    private static (RestTimer Timer, HandClock Clock) NewTimer(Preferences? prefs = null)
    {
        var clock = new HandClock(Noon, East10);
        return (new RestTimer(prefs ?? new Preferences(null), clock), clock);
    }

    [Fact]
    public void The_limit_counts_play_and_the_gate_gives_fifteen_minutes_from_now()
    {
        var (t, _) = NewTimer();
        t.AddPlay(3600);
        Assert.False(t.RollDayAndCheckLimit());   // off by default
        t.SetLimit(15);
        Assert.True(t.RollDayAndCheckLimit());
        t.Extend();
        Assert.False(t.RollDayAndCheckLimit());
        Assert.Equal(15 * 60, t.LeftSeconds, 3);
        t.AddPlay(15 * 60);
        Assert.True(t.RollDayAndCheckLimit());

        t.TurnOff();
        Assert.False(t.RollDayAndCheckLimit());
        t.RestNow();
        Assert.True(t.RollDayAndCheckLimit());
        t.SetLimit(7);   // not one of the choices
        Assert.Equal(0, t.LimitMinutes);
    }

    [Fact]
    public void A_new_local_day_starts_at_midnight_not_at_utc_midnight()
    {
        var (t, clock) = NewTimer();
        t.SetLimit(15);
        clock.Utc = new DateTimeOffset(2026, 3, 10, 13, 59, 0, TimeSpan.Zero);   // 23:59 local
        t.AddPlay(20 * 60);
        t.Extend();
        t.RestNow();
        Assert.True(t.RollDayAndCheckLimit());
        clock.Utc = new DateTimeOffset(2026, 3, 10, 14, 0, 1, TimeSpan.Zero);    // 00:00:01 on the 11th
        Assert.False(t.RollDayAndCheckLimit());
        Assert.Equal(0, t.UsedSeconds);
        Assert.Equal(0, t.ExtraSeconds);
        Assert.Equal(new DateOnly(2026, 3, 11), t.Day);
        Assert.Equal(15, t.LimitMinutes);   // the limit itself stays
    }

    [Fact]
    public void A_restart_keeps_todays_time_and_a_clock_moved_back_grants_nothing()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var (t, _) = NewTimer(new Preferences(path));
        t.SetLimit(15);
        t.AddPlay(16 * 60);
        t.Save();

        var (again, clock) = NewTimer(new Preferences(path));
        Assert.True(again.RollDayAndCheckLimit());
        Assert.Equal(16 * 60, again.UsedSeconds, 1);

        clock.Utc = Noon.AddDays(-1);   // the clock goes back a day
        Assert.True(again.RollDayAndCheckLimit());
        again.AddPlay(60);
        Assert.Equal(17 * 60, again.UsedSeconds, 1);
        Assert.Equal(new DateOnly(2026, 3, 10), again.Day);

        clock.Utc = Noon.AddDays(1);    // the real next day still starts afresh
        Assert.False(again.RollDayAndCheckLimit());
    }

    [Fact]
    public void Only_foreground_frames_count_as_play()
    {
        using var world = new TestWorld();
        world.Engine.SetService(new Preferences(null));
        var t = RestTimer.Install(world.Engine, new HandClock(Noon, East10));
        world.Step(60);
        // the first frame has no length yet
        Assert.InRange(t.UsedSeconds, 0.95, 1.01);
        double played = t.UsedSeconds;
        world.Engine.RaiseFocus(false);
        world.Step(600);
        world.Engine.RaiseFocus(true);
        world.Engine.RaisePause(true);
        world.Step(600);
        world.Engine.RaisePause(false);
        Assert.Equal(played, t.UsedSeconds);
        t.Resting = true;   // the rest scene is not play either
        world.Step(60);
        Assert.Equal(played, t.UsedSeconds);
    }

    [Fact]
    public void Stored_values_of_the_wrong_kind_fall_back_without_granting_a_wrong_limit()
    {
        var prefs = new Preferences(null);
        prefs.SetInt(RestTimer.LimitKey, 25);
        prefs.SetString(RestTimer.DayKey, "yesterday");
        prefs.SetFloat(RestTimer.UsedKey, -5);
        using var log = Log.Capture();
        var (t, _) = NewTimer(prefs);
        Assert.Equal(0, t.LimitMinutes);
        Assert.Equal(0, t.UsedSeconds);
        Assert.True(log.Contains("is not one of"));
        Assert.True(log.Contains("is not a date"));
    }

    // 10 March 2026 is a Tuesday; local noon in East10 is 02:00 UTC
    private static DateTimeOffset LocalTime(int day, int hour, int minute = 0) => new DateTimeOffset(2026, 3, day, hour, minute, 0, TimeSpan.FromHours(10)).ToUniversalTime();

    [Fact]
    public void Each_weekday_has_its_limit_and_the_count_starts_again_at_local_midnight()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var (t, clock) = NewTimer(new Preferences(path));
        t.SetSchoolDays(30);
        t.SetWeekend(60);
        t.SetDayLimit(DayOfWeek.Wednesday, 15);
        // Monday 16 March to Sunday 22 March, twenty minutes of play each day
        var expected = new (int Day, int Limit, bool Reached)[]
        {
            (16, 30, false), (17, 30, false), (18, 15, true), (19, 30, false), (20, 30, false), (21, 60, false), (22, 60, false),
        };
        foreach (var (day, limit, reached) in expected)
        {
            clock.Utc = LocalTime(day, 12);
            Assert.Equal(limit, t.LimitMinutes);
            t.AddPlay(20 * 60);
            Assert.Equal(reached, t.RollDayAndCheckLimit());
        }

        // Sunday 23:59, over Sunday's 60; a second past midnight, Monday counts again from nothing
        clock.Utc = LocalTime(22, 23, 59);
        t.AddPlay(45 * 60);
        Assert.True(t.RollDayAndCheckLimit());
        clock.Utc = LocalTime(23, 0).AddSeconds(1);
        Assert.False(t.RollDayAndCheckLimit());
        Assert.Equal(0, t.UsedSeconds);

        t.Save();
        var (again, _) = NewTimer(new Preferences(path));
        Assert.Equal("30,30,15,30,30,60,60", again.WeekText());
        Assert.Equal(15, again.DayLimit(DayOfWeek.Wednesday));
    }

    [Fact]
    public void From_bedtime_to_the_morning_the_child_rests_and_setting_the_clock_back_gains_nothing()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var (t, clock) = NewTimer(new Preferences(path));
        t.SetBedtime(20 * 60);
        clock.Utc = LocalTime(10, 19, 59);
        Assert.False(t.RollDayAndCheckLimit());
        clock.Utc = LocalTime(10, 20, 0);
        Assert.True(t.RollDayAndCheckLimit());
        Assert.True(t.BedtimeNow);

        clock.Utc = LocalTime(10, 19, 0);       // back before bedtime
        Assert.True(t.RollDayAndCheckLimit());
        clock.Utc = LocalTime(9, 15, 0);        // back a whole day
        Assert.True(t.RollDayAndCheckLimit());
        t.Save();
        var (restarted, c2) = NewTimer(new Preferences(path));
        c2.Utc = LocalTime(10, 19, 30);
        Assert.True(restarted.RollDayAndCheckLimit());   // a restart keeps the night

        clock.Utc = LocalTime(11, 5, 59);
        Assert.True(t.RollDayAndCheckLimit());
        clock.Utc = LocalTime(11, 6, 0);        // the morning
        Assert.False(t.RollDayAndCheckLimit());

        // the gate's fifteen minutes hold at bedtime too, counted as play
        clock.Utc = LocalTime(11, 21, 0);
        Assert.True(t.RollDayAndCheckLimit());
        t.Extend();
        Assert.False(t.RollDayAndCheckLimit());
        t.AddPlay(15 * 60);
        Assert.True(t.RollDayAndCheckLimit());

        t.TurnOff();
        Assert.False(t.RollDayAndCheckLimit());
        t.SetBedtime(17 * 60);   // not a choice
        Assert.Equal(-1, t.BedtimeMinutes);
    }
}
