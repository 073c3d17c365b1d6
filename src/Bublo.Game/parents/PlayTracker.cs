using Bublo.Game.App;
using Bublo.Game.Menu;
using Bublo.Platform.Engine;
using Norvik;

namespace Bublo.Game.Parents;

/// <summary>The play events the parents' summary is computed from.</summary>
public static class PlayEvents
{
    // "session_start" is one of the analytics service's own names, so the game's carry a prefix
    public const string SessionStart = "play_session_start";
    public const string SessionEnd = "play_session_end";
    public const string PictureCompleted = "picture_completed";
    public const string LengthParam = "length_seconds";
    public const string ThemeParam = "theme";
    public const string LanguageParam = "language";

    public static readonly string[] All = { SessionStart, SessionEnd, PictureCompleted };
}

/// <summary>
/// Counts the time the game is played in the foreground into the family's <see cref="PlayRecord"/> (checkpointed
/// every <see cref="CheckpointSeconds"/> of play) and reports sessions and completed pictures through the game's
/// analytics. A session runs from the start (or a return from the background) to the quit (or a pause).
/// </summary>
public sealed class PlayTracker : IFrameSystem
{
    /// <summary>Most play a kill or a power cut can take from the record.</summary>
    public const double CheckpointSeconds = 5;

    private readonly Engine _engine;
    private bool _started;
    private double _seconds, _sinceCheckpoint;

    private PlayTracker(Engine engine, PlayRecord record)
    {
        _engine = engine;
        Record = record;
    }

    /// <summary>The family's play history this run writes.</summary>
    public PlayRecord Record { get; }

    /// <summary>Whether events can be sent yet: the event sender exists from the first scene on.</summary>
    public Func<bool> Ready { get; set; } = static () => EventManager.Instance != null;

    /// <summary>Foreground seconds of the session that is running.</summary>
    public double SessionSeconds => _seconds;

    public static PlayTracker? Of(Engine? engine) => engine?.GetService<PlayTracker>();

    /// <summary>Installs the tracker; must come before the analytics store so the last session reaches it at quit.</summary>
    public static PlayTracker Install(Engine engine)
    {
        if (engine.GetService<PlayTracker>() is { } existing) return existing;
        var dir = engine.Options.DataDirectory;
        var record = new PlayRecord(string.IsNullOrWhiteSpace(dir) ? null : Path.Combine(dir, PlayRecord.FileName), engine.TimeProvider);
        if (record.InterruptedSession)
        {
            Log.Info($"[PlayTracker] the last run ended without ending its session; kept as {Math.Round(record.LastSessionSeconds ?? 0)} s up to its last checkpoint");
            record.Save();
        }
        var t = new PlayTracker(engine, record);
        engine.SetService(t);
        engine.AddSystem(FramePhase.EarlyUpdate, t);
        engine.ApplicationPause += paused => { if (paused) t.EndSession(); };
        engine.ApplicationQuitting += () =>
        {
            t.EndSession();
            record.Dispose();
        };
        return t;
    }

    /// <summary>Seconds of this frame that count as play: the window shown and focused.</summary>
    public static double ForegroundDelta(Engine engine) =>
        engine.HasFocus && !engine.IsPaused ? Math.Max(0, engine.Time.UnscaledDeltaTime) : 0;

    public void Tick(Engine engine)
    {
        if (engine.IsPaused) return;
        // the rest scene's time is not play
        double delta = RestTimer.Of(engine)?.Resting == true ? 0 : ForegroundDelta(engine);
        _seconds += delta;
        if (delta > 0)
        {
            Record.AddSeconds(delta);
            _sinceCheckpoint += delta;
            if (_sinceCheckpoint >= CheckpointSeconds)
            {
                _sinceCheckpoint = 0;
                Record.Checkpoint();
            }
            else Record.CheckpointIfWaiting();
        }
        // the event sender exists from the first scene on; the seconds before it belong to the session too
        if (!_started && Ready())
        {
            _started = true;
            Send(PlayEvents.SessionStart, Language());
        }
    }

    private void SaveNow()
    {
        _sinceCheckpoint = 0;
        Record.Save();
    }

    public void EndSession()
    {
        if (Record.SessionRunning)
        {
            Record.EndSession();
            SaveNow();
        }
        if (!_started) return;
        _started = false;
        var ps = new List<KeyValuePair<string, object>> { new(PlayEvents.LengthParam, (long)Math.Round(_seconds)) };
        ps.AddRange(Language());
        Send(PlayEvents.SessionEnd, ps);
        _seconds = 0;
    }

    public void PictureCompleted(GAME_Category theme)
    {
        var language = Language();
        Record.AddPicture(theme.ToString(), language.Count > 0 ? (string)language[0].Value : null);
        SaveNow();
        var ps = new List<KeyValuePair<string, object>> { new(PlayEvents.ThemeParam, theme.ToString()) };
        ps.AddRange(language);
        Send(PlayEvents.PictureCompleted, ps);
    }

    /// <summary>Forgets the play history; the session running now goes on from zero.</summary>
    public void DeleteHistory()
    {
        _seconds = 0;
        _sinceCheckpoint = 0;
        Record.Clear();
    }

    private List<KeyValuePair<string, object>> Language()
    {
        // the language manager of this engine only: tests run several engines at once
        var lm = LanguageManager.Instance;
        var code = lm != null && Component.Alive(lm) && lm.Engine == _engine ? lm.languageCodeString : null;
        return string.IsNullOrEmpty(code) ? new() : new() { new(PlayEvents.LanguageParam, code) };
    }

    private void Send(string name, IReadOnlyList<KeyValuePair<string, object>> ps)
    {
        var analytics = _engine.GetService<IGameAnalytics>();
        if (analytics == null) { Log.Info($"[PlayTracker] {name}; no analytics in this run"); return; }
        analytics.Send(name, ps);
    }
}
