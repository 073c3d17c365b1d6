using System.Globalization;
using Bublo.Game.Gameplay;
using Bublo.Platform.Engine;

namespace Bublo.Game.Parents;

/// <summary>
/// The daily play limit the parents set. Counts foreground play time per local day in the preferences, so a
/// restart keeps today's time; a new day starts at local midnight, and a clock set back to an earlier day
/// keeps the later day's count instead of granting a fresh one. Time is counted from frame lengths, never
/// from differences of the wall clock, so moving the clock within a day changes nothing either.
/// </summary>
public sealed class RestTimer : IFrameSystem
{
    public static readonly int[] Limits = { 0, 15, 30, 45, 60 };
    public const int ExtendMinutes = 15;
    public const string RestSceneName = "Rest";

    internal const string LimitKey = "rest_limit_minutes", DayKey = "rest_day", UsedKey = "rest_used_seconds",
        ExtraKey = "rest_extra_seconds", RestNowKey = "rest_now";
    private const double StoreEverySeconds = 10;

    private readonly Preferences _prefs;
    private double _unsaved;

    public RestTimer(Preferences prefs, TimeProvider clock)
    {
        _prefs = prefs;
        Clock = clock;
        int limit = prefs.GetInt(LimitKey);
        LimitMinutes = Array.IndexOf(Limits, limit) >= 0 ? limit : 0;
        if (limit != LimitMinutes) Log.Warning($"[RestTimer] stored limit {limit} is not one of {string.Join(", ", Limits)}; the limit is off");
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

    /// <summary>0 when the limit is off.</summary>
    public int LimitMinutes { get; private set; }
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
        return RestNowAsked || (LimitMinutes > 0 && UsedSeconds >= AllowedSeconds);
    }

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
        _unsaved += seconds;
        // into the preferences now and then; the file is written with them (each picture, scene change, pause, quit)
        if (_unsaved >= StoreEverySeconds) Store();
    }

    public void SetLimit(int minutes)
    {
        if (Array.IndexOf(Limits, minutes) < 0) { Log.Warning($"[RestTimer] {minutes} minutes is not a limit; kept {LimitMinutes}"); return; }
        RollDay();
        LimitMinutes = minutes;
        Log.Info(minutes == 0 ? "[RestTimer] daily limit off" : $"[RestTimer] daily limit {minutes} min");
        Save();
    }

    public void RestNow()
    {
        RestNowAsked = true;
        Log.Info("[RestTimer] rest now");
        Save();
    }

    /// <summary>The gate's "15 more minutes": from now, whatever was played over the limit before.</summary>
    public void Extend()
    {
        RollDay();
        RestNowAsked = false;
        if (LimitMinutes > 0)
        {
            double over = Math.Max(0, UsedSeconds - AllowedSeconds);
            ExtraSeconds += ExtendMinutes * MinuteSeconds + over;
        }
        Log.Info($"[RestTimer] extended by {ExtendMinutes} min");
        Save();
    }

    public void TurnOff()
    {
        RestNowAsked = false;
        LimitMinutes = 0;
        Log.Info("[RestTimer] daily limit off");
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
        _prefs.SetInt(LimitKey, LimitMinutes);
        _prefs.SetString(DayKey, Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        _prefs.SetFloat(UsedKey, (float)UsedSeconds);
        _prefs.SetFloat(ExtraKey, (float)ExtraSeconds);
        _prefs.SetInt(RestNowKey, RestNowAsked ? 1 : 0);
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
