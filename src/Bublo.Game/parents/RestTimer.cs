using System.Globalization;
using Bublo.Game.Gameplay;
using Bublo.Platform.Engine;

namespace Bublo.Game.Parents;

/// <summary>
/// The play limits the parents set: one per weekday (set all at once, for school days and weekends, or day by
/// day) and a bedtime. Counts foreground play time per local day in the preferences, so a restart keeps today's
/// time; a new day starts at local midnight, and a clock set back to an earlier day keeps the later day's count
/// instead of granting a fresh one. Time is counted from frame lengths, never from differences of the wall
/// clock, so moving the clock within a day changes nothing either. From bedtime until the next morning the
/// child rests too; a night once begun lasts until its morning, whatever the clock is set back to.
/// </summary>
public sealed class RestTimer : IFrameSystem
{
    public static readonly int[] Limits = { 0, 15, 30, 45, 60, 90, 120 };
    /// <summary>Bedtimes a parent can choose, in minutes after midnight (18:00 to 22:00 by half hours).</summary>
    public static readonly int[] Bedtimes = { 18 * 60, 18 * 60 + 30, 19 * 60, 19 * 60 + 30, 20 * 60, 20 * 60 + 30, 21 * 60, 21 * 60 + 30, 22 * 60 };
    /// <summary>The night's rest ends at this local time.</summary>
    public static readonly TimeSpan Morning = TimeSpan.FromHours(6);
    public const int ExtendMinutes = 15;
    public const string RestSceneName = "Rest";

    internal const string LimitKey = "rest_limit_minutes", DayKey = "rest_day", UsedKey = "rest_used_seconds",
        ExtraKey = "rest_extra_seconds", RestNowKey = "rest_now", WeekKey = "rest_week_minutes", BedtimeKey = "rest_bedtime",
        NightKey = "rest_night", NightGraceKey = "rest_night_extra_seconds";
    private const double StoreEverySeconds = 10;

    private readonly Preferences _prefs;
    private double _unsaved;

    public RestTimer(Preferences prefs, TimeProvider clock)
    {
        _prefs = prefs;
        Clock = clock;
        int limit = prefs.GetInt(LimitKey);
        int every = Array.IndexOf(Limits, limit) >= 0 ? limit : 0;
        if (limit != every) Log.Warning($"[RestTimer] stored limit {limit} is not one of {string.Join(", ", Limits)}; the limit is off");
        Array.Fill(_week, every);
        // the week, Monday first; a store from before the week had one limit for every day
        var week = prefs.GetString(WeekKey);
        if (week.Length > 0)
        {
            var parts = week.Split(',');
            for (int i = 0; i < 7; i++)
            {
                if (i < parts.Length && int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out int m) && Array.IndexOf(Limits, m) >= 0)
                    _week[(i + 1) % 7] = m;
                else { Log.Warning($"[RestTimer] stored week '{week}' is not seven limits; the days it lacks keep {every} min"); break; }
            }
        }
        int bed = prefs.GetInt(BedtimeKey, -1);
        BedtimeMinutes = Array.IndexOf(Bedtimes, bed) >= 0 ? bed : -1;
        if (bed != -1 && BedtimeMinutes == -1) Log.Warning($"[RestTimer] stored bedtime {bed} is not one of the choices; no bedtime");
        if (DateOnly.TryParseExact(prefs.GetString(NightKey), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var night)) Night = night;
        NightExtraSeconds = Math.Max(0, prefs.GetFloat(NightGraceKey));
        // the day is compared on first use, so a clock set after construction (tests) is the one that counts
        var day = prefs.GetString(DayKey);
        if (DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) Day = d;
        else if (day.Length > 0) Log.Warning($"[RestTimer] stored day '{day}' is not a date; counting today from zero");
        UsedSeconds = Math.Max(0, prefs.GetFloat(UsedKey));
        ExtraSeconds = Math.Max(0, prefs.GetFloat(ExtraKey));
        RestNowAsked = prefs.GetInt(RestNowKey) != 0;
    }

    public TimeProvider Clock { get; set; }
    /// <summary>Length of one minute of the limit in seconds; tests shorten it.</summary>
    public double MinuteSeconds { get; set; } = 60;

    // indexed by DayOfWeek (Sunday 0)
    private readonly int[] _week = new int[7];

    /// <summary>Today's limit; 0 when today has none.</summary>
    public int LimitMinutes => _week[(int)LocalNow.DayOfWeek];
    /// <summary>The limit of a weekday; 0 when it has none.</summary>
    public int DayLimit(DayOfWeek day) => _week[(int)day];
    /// <summary>Bedtime in minutes after local midnight; -1 when there is none.</summary>
    public int BedtimeMinutes { get; private set; } = -1;
    /// <summary>The evening whose night is under way (or was last), for the rule that setting the clock back gains nothing.</summary>
    public DateOnly Night { get; private set; } = DateOnly.MinValue;
    /// <summary>Play the gate allowed in tonight's night; counted down by play.</summary>
    public double NightExtraSeconds { get; private set; }
    /// <summary>The local day the count belongs to (the earliest date before the first count).</summary>
    public DateOnly Day { get; private set; } = DateOnly.MinValue;
    public double UsedSeconds { get; private set; }
    /// <summary>Play time the gate added today.</summary>
    public double ExtraSeconds { get; private set; }
    /// <summary>"Rest now" was pressed today and the gate has not let the child back yet.</summary>
    public bool RestNowAsked { get; private set; }
    /// <summary>The rest scene is showing: its time is not play.</summary>
    public bool Resting { get; internal set; }

    public double AllowedSeconds => LimitMinutes * MinuteSeconds + ExtraSeconds;
    public double LeftSeconds => LimitMinutes == 0 ? double.PositiveInfinity : Math.Max(0, AllowedSeconds - UsedSeconds);

    /// <summary>
    /// Whether today's play is over. A new local day first starts its count again, which saves the preferences.
    /// </summary>
    public bool RollDayAndCheckLimit()
    {
        RollDay();
        return RestNowAsked || (LimitMinutes > 0 && UsedSeconds >= AllowedSeconds) || (InNight() && NightExtraSeconds <= 0);
    }

    /// <summary>It is bedtime now: past today's bedtime, before the morning after last night's, or in a night already begun.</summary>
    public bool BedtimeNow => InNight();

    private bool InNight()
    {
        if (BedtimeMinutes < 0) return false;
        var now = LocalNow;
        var today = DateOnly.FromDateTime(now);
        var time = now.TimeOfDay;
        DateOnly? evening = time >= TimeSpan.FromMinutes(BedtimeMinutes) ? today : time < Morning ? today.AddDays(-1) : null;
        if (evening is DateOnly e && e > Night)
        {
            Night = e;
            NightExtraSeconds = 0;
            Log.Info($"[RestTimer] bedtime ({BedtimeText(BedtimeMinutes)})");
            Save();
        }
        // a night once begun lasts until its morning, wherever the clock is moved back to
        return Night != DateOnly.MinValue && now < Night.AddDays(1).ToDateTime(TimeOnly.FromTimeSpan(Morning));
    }

    /// <summary>"20:30", as the bedtime reads in every language.</summary>
    public static string BedtimeText(int minutes) => minutes < 0 ? "" : string.Create(CultureInfo.InvariantCulture, $"{minutes / 60:00}:{minutes % 60:00}");

    public static RestTimer? Of(Engine? engine) => engine?.GetService<RestTimer>();

    public static RestTimer Install(Engine engine, TimeProvider? clock = null)
    {
        if (engine.GetService<RestTimer>() is { } existing) return existing;
        var prefs = engine.GetService<Preferences>() ?? new Preferences(null);
        var t = new RestTimer(prefs, clock ?? engine.TimeProvider);
        engine.SetService(t);
        engine.AddSystem(FramePhase.EarlyUpdate, t);
        engine.ApplicationPause += paused => { if (paused) t.Save(); };
        engine.ApplicationQuitting += t.Save;
        engine.Scenes.SceneLoaded += (_, _) => t.Save();
        return t;
    }

    /// <summary>Counts <paramref name="seconds"/> of foreground play.</summary>
    public void AddPlay(double seconds)
    {
        RollDay();
        if (seconds <= 0 || Resting) return;
        UsedSeconds += seconds;
        if (NightExtraSeconds > 0 && InNight()) NightExtraSeconds = Math.Max(0, NightExtraSeconds - seconds);
        _unsaved += seconds;
        // into the preferences now and then; the file is written with them (each picture, scene change, pause, quit)
        if (_unsaved >= StoreEverySeconds) Store();
    }

    /// <summary>The same limit every day.</summary>
    public void SetLimit(int minutes) => SetDays(minutes, "every day", DayOfWeek.Monday, DayOfWeek.Tuesday, DayOfWeek.Wednesday,
        DayOfWeek.Thursday, DayOfWeek.Friday, DayOfWeek.Saturday, DayOfWeek.Sunday);

    /// <summary>Monday to Friday.</summary>
    public void SetSchoolDays(int minutes) => SetDays(minutes, "school days", DayOfWeek.Monday, DayOfWeek.Tuesday, DayOfWeek.Wednesday,
        DayOfWeek.Thursday, DayOfWeek.Friday);

    public void SetWeekend(int minutes) => SetDays(minutes, "weekends", DayOfWeek.Saturday, DayOfWeek.Sunday);

    public void SetDayLimit(DayOfWeek day, int minutes) => SetDays(minutes, day.ToString(), day);

    private void SetDays(int minutes, string which, params DayOfWeek[] days)
    {
        if (Array.IndexOf(Limits, minutes) < 0) { Log.Warning($"[RestTimer] {minutes} minutes is not a limit; {which} kept as they were"); return; }
        RollDay();
        foreach (var d in days) _week[(int)d] = minutes;
        Log.Info(minutes == 0 ? $"[RestTimer] limit off ({which})" : $"[RestTimer] limit {minutes} min ({which})");
        Save();
    }

    /// <summary>One of <see cref="Bedtimes"/>, or -1 for none.</summary>
    public void SetBedtime(int minutes)
    {
        if (minutes != -1 && Array.IndexOf(Bedtimes, minutes) < 0) { Log.Warning($"[RestTimer] {minutes} is not a bedtime; kept {BedtimeText(BedtimeMinutes)}"); return; }
        BedtimeMinutes = minutes;
        Log.Info(minutes < 0 ? "[RestTimer] no bedtime" : $"[RestTimer] bedtime {BedtimeText(minutes)}");
        Save();
    }

    public void RestNow()
    {
        RestNowAsked = true;
        Log.Info("[RestTimer] rest now");
        Save();
    }

    /// <summary>The gate's "15 more minutes": from now, whatever was played over the limit before, at bedtime too.</summary>
    public void Extend()
    {
        RollDay();
        RestNowAsked = false;
        if (LimitMinutes > 0)
        {
            double over = Math.Max(0, UsedSeconds - AllowedSeconds);
            ExtraSeconds += ExtendMinutes * MinuteSeconds + over;
        }
        if (InNight()) NightExtraSeconds = ExtendMinutes * MinuteSeconds;
        Log.Info($"[RestTimer] extended by {ExtendMinutes} min");
        Save();
    }

    /// <summary>The gate's "limit off": no limit on any day and no bedtime.</summary>
    public void TurnOff()
    {
        RestNowAsked = false;
        Array.Fill(_week, 0);
        BedtimeMinutes = -1;
        Log.Info("[RestTimer] limits and bedtime off");
        Save();
    }

    private DateOnly Today() => DateOnly.FromDateTime(Clock.GetLocalNow().DateTime);

    /// <summary>The local time of the timer's clock (the gate's calendar in the rest scene).</summary>
    public DateTime LocalNow => Clock.GetLocalNow().DateTime;

    private void RollDay()
    {
        var today = Today();
        // an earlier day means the clock went back: keep the later day's count
        if (today <= Day) return;
        Day = today;
        UsedSeconds = 0;
        ExtraSeconds = 0;
        RestNowAsked = false;
        Save();
    }

    /// <summary>Writes the count into the preferences and the preferences to disk.</summary>
    public void Save()
    {
        Store();
        _prefs.Save();
    }

    private void Store()
    {
        _unsaved = 0;
        // the every-day key keeps today's limit for a store read by an older build
        _prefs.SetInt(LimitKey, LimitMinutes);
        _prefs.SetString(WeekKey, WeekText());
        _prefs.SetInt(BedtimeKey, BedtimeMinutes);
        _prefs.SetString(NightKey, Night == DateOnly.MinValue ? "" : Night.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        _prefs.SetFloat(NightGraceKey, (float)NightExtraSeconds);
        _prefs.SetString(DayKey, Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        _prefs.SetFloat(UsedKey, (float)UsedSeconds);
        _prefs.SetFloat(ExtraKey, (float)ExtraSeconds);
        _prefs.SetInt(RestNowKey, RestNowAsked ? 1 : 0);
    }

    /// <summary>The week's limits, Monday first, as the preferences keep them.</summary>
    public string WeekText()
    {
        Span<int> order = stackalloc int[7];
        for (int i = 0; i < 7; i++) order[i] = _week[(i + 1) % 7];
        return string.Join(",", order.ToArray());
    }

    public void Tick(Engine engine)
    {
        AddPlay(PlayTracker.ForegroundDelta(engine));
        if (Resting || !RollDayAndCheckLimit()) return;
        var scene = engine.Scenes.ActiveScene.Name;
        // the splash starts the services; the rest comes once the menu is there
        if (scene == Scenes.SceneCatalog.Splash || scene == RestSceneName) return;
        // in play, the picture in progress ends first: the game asks at its end
        if (PopGameController.Instance is { } game && Component.Alive(game) && game.Engine == engine && game.PictureInProgress) return;
        GoToRest(engine);
    }

    /// <summary>Called by the game when a picture is done: true when the rest scene comes instead of the next one.</summary>
    public bool RestInsteadOfNextPicture(Engine engine)
    {
        if (Resting || !RollDayAndCheckLimit()) return false;
        GoToRest(engine);
        return true;
    }

    private void GoToRest(Engine engine)
    {
        Resting = true;
        Log.Info($"[RestTimer] time to rest ({UsedSeconds.ToString("F0", CultureInfo.InvariantCulture)} s played today)");
        engine.Scenes.LoadScene(RestSceneName);
    }
}
