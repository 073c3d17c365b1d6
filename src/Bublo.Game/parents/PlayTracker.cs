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
/// Counts the time the game is played in the foreground and reports sessions and completed pictures through the
/// game's analytics. A session runs from the start (or a return from the background) to the quit (or a pause).
/// </summary>
public sealed class PlayTracker : IFrameSystem
{
    private readonly Engine _engine;
    private bool _started;
    private double _seconds;

    private PlayTracker(Engine engine) => _engine = engine;

    /// <summary>Whether events can be sent yet: the event sender exists from the first scene on.</summary>
    public Func<bool> Ready { get; set; } = static () => EventManager.Instance != null;

    /// <summary>Foreground seconds of the session that is running.</summary>
    public double SessionSeconds => _seconds;

    public static PlayTracker? Of(Engine? engine) => engine?.GetService<PlayTracker>();

    /// <summary>Installs the tracker; must come before the analytics store so the last session reaches it at quit.</summary>
    public static PlayTracker Install(Engine engine)
    {
        if (engine.GetService<PlayTracker>() is { } existing) return existing;
        var t = new PlayTracker(engine);
        engine.SetService(t);
        engine.AddSystem(FramePhase.EarlyUpdate, t);
        engine.ApplicationPause += paused => { if (paused) t.EndSession(); };
        engine.ApplicationQuitting += t.EndSession;
        return t;
    }

    /// <summary>Seconds of this frame that count as play: the window shown and focused.</summary>
    public static double ForegroundDelta(Engine engine) =>
        engine.HasFocus && !engine.IsPaused ? Math.Max(0, engine.Time.UnscaledDeltaTime) : 0;

    public void Tick(Engine engine)
    {
        if (engine.IsPaused) return;
        _seconds += ForegroundDelta(engine);
        // the event sender exists from the first scene on; the seconds before it belong to the session too
        if (!_started && Ready())
        {
            _started = true;
            Send(PlayEvents.SessionStart, Language());
        }
    }

    public void EndSession()
    {
        if (!_started) return;
        _started = false;
        var ps = new List<KeyValuePair<string, object>> { new(PlayEvents.LengthParam, (long)Math.Round(_seconds)) };
        ps.AddRange(Language());
        Send(PlayEvents.SessionEnd, ps);
        _seconds = 0;
    }

    public void PictureCompleted(GAME_Category theme)
    {
        var ps = new List<KeyValuePair<string, object>> { new(PlayEvents.ThemeParam, theme.ToString()) };
        ps.AddRange(Language());
        Send(PlayEvents.PictureCompleted, ps);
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
