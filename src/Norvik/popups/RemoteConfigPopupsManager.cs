/*
 * Keeps the usage counters, reads the popup document and turns game events into moments at which
 * one popup may open. Start reads the document, or waits for the remote configuration; the waiting
 * popups then register, and only after that does the scheduler begin to follow scenes and
 * interstitials. Each moment runs in two steps: its event lets subscribed popups add themselves to
 * popupsConditionMet, then ShowPopupConditionMet opens the best and empties the set. Counters live
 * in memory and reach the preferences through Save, on loss of focus and on quitting.
 */
using System.Text.Json;

using Bublo.Platform.Engine;

namespace Norvik;

/// <summary>
/// Schedules the remote-configured popups: counts sessions, use time and finished games, raises the game
/// moments, collects the popups whose conditions hold at a moment and opens the best one.
/// </summary>
public sealed class RemoteConfigPopupsManager : Singleton<RemoteConfigPopupsManager>
{
    /// <summary>
    /// The three strings are the preference keys of the stored counters; changing one makes that
    /// counter start again from 0.
    /// </summary>
    public const string PP_sessionCount = "B8d6x23dEtokSUCY";
    public const string PP_sessionTotalSeconds = "jltvrx9J4Pe5F9nu";
    public const string PP_gamesPlayedCount = "hYguOyN4t6FpZdF4";
    private const string Tag = "[RemoteConfigPopUpsManager] ";

    public string remoteKey = "";
    public string defaultJsonResourceName = "";
    public string appStartTargetScene = "";
    public string menuSceneName = "";
    public List<string> ignoredSceneNames = new();

    /// <summary>Where the document comes from and where interstitials are asked for; replaced in tests.</summary>
    public IPopupRemoteConfig remoteConfig = FirebasePopupRemoteConfig.Shared;
    /// <summary>
    /// Must be replaced before the document is read and before any popup's Start, since handlers
    /// are attached to the instance found then and later removed from it.
    /// </summary>
    public IPopupAds ads = AdsManagerPopupAds.Shared;
    /// <summary>Clock of the session time; by default the engine's, so a headless run counts its own seconds.</summary>
    public Func<DateTime>? clock;

    /// <summary>
    /// Stays null when neither the remote text nor the built-in one could be parsed; popups then
    /// register without conditions.
    /// </summary>
    public PopUpContainer? popupConditionsContainer;
    public event Action? OnPopupInfoReady;
    public readonly Dictionary<string, RemoteConfigPopup> popupDic = new();

    public event Action<GameMoment>? OnAppStart;
    public event Action<GameMoment>? OnGameFinish;
    public event Action<GameMoment>? OnBackToMenu;
    public event Action<GameMoment>? OnAfterInterstitial;
    public event Action<GameMoment>? OnBeforeInterstitial;

    /// <summary>
    /// Holds at most one popup per priority, because the comparer treats equal priorities as the
    /// same element.
    /// </summary>
    public SortedSet<RemoteConfigPopup> popupsConditionMet = new(PriorityComparer.Instance);

    public int _sessionCount;
    /// <summary>
    /// Makes the session count once per run, and tells Save whether _sessionCount holds a real
    /// value.
    /// </summary>
    public bool _hasAddSessionCount;
    public TimeSpan _sessionTotalTime;
    public DateTime _sessionLastStartTime;
    public int _gamesPlayedCount;

    private bool _infoReady;
    private bool _subscribedToFirebase;
    private bool _subscribedToRun;
    private Preferences? _prefs;

    public bool isPopUpInfoReady => _infoReady;
    public int sessionCount => _sessionCount;
    public int gamesPlayedCount => _gamesPlayedCount;
    /// <summary>
    /// Stored time plus the period still running: with 90 seconds saved and 30 since the last start
    /// it gives 120, which sessionTotalMinutes turns into 2.
    /// </summary>
    public double sessionTotalSeconds => _sessionTotalTime.TotalSeconds + (Now() - _sessionLastStartTime).TotalSeconds;
    public float sessionTotalMinutes => (float)(sessionTotalSeconds / 60.0);

    private Preferences Prefs => _prefs ??= GamePreferences.Of(Engine);

    // only differences of it are used
    private DateTime Now() => clock != null ? clock() : Engine.TimeProvider.GetUtcNow().UtcDateTime;

    protected override void Awake()
    {
        base.Awake();
        popupDic.Clear();
        popupsConditionMet = new SortedSet<RemoteConfigPopup>(PriorityComparer.Instance);
        _gamesPlayedCount = Prefs.GetInt(PP_gamesPlayedCount, 0);
        _sessionLastStartTime = Now();
        // A negative stored value is raised to 0.
        _sessionTotalTime = TimeSpan.FromSeconds(Math.Max(0f, Prefs.GetFloat(PP_sessionTotalSeconds, 0f)));
        Engine.ApplicationFocus += OnApplicationFocus;
        Engine.ApplicationQuitting += Save;
    }

    protected override void Start()
    {
        // Without a configured scene, the session is counted on the scene at index 0.
        if (string.IsNullOrEmpty(appStartTargetScene)) appStartTargetScene = Engine.Scenes.NameOf(0) ?? "";
        if (remoteConfig.IsInitialized()) ReadDocument();
        else
        {
            remoteConfig.OnInitializationPass += ReadDocument;
            _subscribedToFirebase = true;
        }
    }

    protected override void OnDestroy()
    {
        Engine.ApplicationFocus -= OnApplicationFocus;
        Engine.ApplicationQuitting -= Save;
        if (_subscribedToFirebase) remoteConfig.OnInitializationPass -= ReadDocument;
        // Set only once Initialize has run; before that there are no such handlers to remove.
        if (_subscribedToRun)
        {
            ads.OnInterstitialClosed -= InterstitialClosed;
            Engine.Scenes.ActiveSceneChanged -= ActiveSceneChanged;
        }
    }

    // ---- the document ----

    private void ReadDocument()
    {
        if (_subscribedToFirebase)
        {
            remoteConfig.OnInitializationPass -= ReadDocument;
            _subscribedToFirebase = false;
        }
        // The document is read once per run; a second pass would attach the run's handlers twice.
        if (_infoReady) return;

        string text = "";
        // A failed read leaves the text empty, which leads to the built-in document below just as
        // a blank answer does.
        try { text = remoteConfig.GetValue(remoteKey) ?? ""; }
        catch (Exception e) { Log.Warning(Tag + "reading " + remoteKey + " failed: " + e.Message); }
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Info(Tag + remoteKey + " couldn't be loaded. Loading DEFAULT json.");
            var resources = Engine.GetService<Resources>();
            var builtIn = string.IsNullOrEmpty(defaultJsonResourceName) ? null : resources?.LoadText(defaultJsonResourceName);
            if (builtIn != null) text = builtIn;
            else
            {
                Log.Error(Tag + "ERROR: " + defaultJsonResourceName + " not found.");
                text = "";
            }
        }

        popupConditionsContainer = Parse(text);
        // Set even when parsing failed, so that popups do not wait for ever and sessions are still
        // counted.
        _infoReady = true;
        // Cleared before the call, as this event fires once; popups that start later see
        // isPopUpInfoReady and register directly.
        var ready = OnPopupInfoReady;
        OnPopupInfoReady = null;
        ready?.Invoke();
        // Has to follow the ready event: it may raise start_app at once, and the waiting popups
        // must have subscribed by then.
        Initialize();
    }

    internal static PopUpContainer? Parse(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var doc = Read(text, out _);
        if (doc == null) Log.Error(Tag + "ERROR: JSON can't be read.");
        return doc;
    }

    /// <summary>The popup document, or null with why it cannot be read; logs nothing.</summary>
    internal static PopUpContainer? Read(string text, out string? error)
    {
        try
        {
            var doc = JsonSerializer.Deserialize(text, PopupJsonContext.Default.PopUpContainer);
            // The JSON literal null parses without an exception but gives no document, so it is
            // reported as an error too.
            error = doc == null ? "null" : null;
            return doc;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }

    private void Initialize()
    {
        // The target scene may already be active when the document arrives, in which case no scene
        // change would come to count the session.
        if (Engine.Scenes.ActiveScene.Name == appStartTargetScene) AddSessionCount();
        ads.OnInterstitialClosed += InterstitialClosed;
        Engine.Scenes.ActiveSceneChanged += ActiveSceneChanged;
        _subscribedToRun = true;
    }

    // ---- moments ----

    private void AddSessionCount()
    {
        // Raised before the moment so that conditions see the new number: with 4 stored, start_app
        // is checked against session 5.
        _sessionCount = Prefs.GetInt(PP_sessionCount, 0) + 1;
        OnAppStart?.Invoke(GameMoment.start_app);
        ShowPopupConditionMet();
        _hasAddSessionCount = true;
    }

    private void ActiveSceneChanged(Scene previous, Scene next)
    {
        // Comes before the ignored-scene check, so that leaving the splash can still count the
        // session.
        if (!_hasAddSessionCount && next.Name == appStartTargetScene) AddSessionCount();
        if (ignoredSceneNames.Contains(previous.Name)) return;
        if (next.Name != menuSceneName) return;
        OnBackToMenu?.Invoke(GameMoment.back_to_menu);
        ShowPopupConditionMet();
    }

    private void InterstitialClosed()
    {
        OnAfterInterstitial?.Invoke(GameMoment.after_ad);
        ShowPopupConditionMet();
    }

    /// <summary>Adds finished games and raises game_finish.</summary>
    public void GameFinished(int addCount)
    {
        _gamesPlayedCount += addCount;
        OnGameFinish?.Invoke(GameMoment.game_finish);
        ShowPopupConditionMet();
    }

    /// <summary>
    /// Call before showing an interstitial. When one will show, a qualifying before_ad popup opens first and
    /// the interstitial waits for its close; the popup that took over is answered (none otherwise). When no
    /// interstitial will show, <paramref name="callbackOnClose"/> runs now.
    /// </summary>
    public RemoteConfigPopup? BeforeInterstitial(Action? callbackOnClose)
    {
        if (!ads.WillInterstitialBeShown())
        {
            callbackOnClose?.Invoke();
            return null;
        }
        // The handlers run synchronously, so the candidate set is complete when the next line
        // picks from it.
        OnBeforeInterstitial?.Invoke(GameMoment.before_ad);
        var popup = ShowPopupConditionMet();
        if (popup != null)
        {
            // Closing the popup asks for the interstitial, and the interstitial's closing runs
            // this callback. When no popup qualifies, the callback is neither run nor kept here,
            // and the null answer leaves the interstitial to the caller.
            popup.SetCallbackOnInterstitialClosed(callbackOnClose);
            popup.ShowInterstitialOnNextClose();
        }
        return popup;
    }

    /// <summary>Opens the qualifying popup with the lowest priority number, then forgets the others.</summary>
    public RemoteConfigPopup? ShowPopupConditionMet()
    {
        RemoteConfigPopup? opened = null;
        if (popupsConditionMet.Count > 0)
        {
            // Min is the lowest number: of priorities 5, 1 and 3, the popup with 1 opens.
            opened = popupsConditionMet.Min!;
            // Emptied before Open, and again below, so that no candidate is carried over into the
            // next moment.
            popupsConditionMet.Clear();
            opened.Open();
        }
        popupsConditionMet.Clear();
        return opened;
    }

    /// <summary>Among equal priorities the first popup to qualify stays.</summary>
    public bool AddToConditionMetSet(RemoteConfigPopup popup) => popupsConditionMet.Add(popup);

    // ---- registration ----

    public bool IsAdded(RemoteConfigPopup popup) =>
        popupDic.TryGetValue(popup.popupName, out var registered) && ReferenceEquals(registered, popup);

    /// <summary>Registers the popup's name and answers its condition sets from the document, or none.</summary>
    public List<Conditions>? ValidatePopup(RemoteConfigPopup popup)
    {
        var name = popup.popupName;
        // The first popup to register keeps the name; a later one gets no conditions.
        if (popupDic.ContainsKey(name))
        {
            Log.Info(Tag + "Trying to add duplicate popups. Name: " + name);
            return null;
        }
        // The name is taken even if the document has no entry for it, so IsAdded answers true for
        // a popup that is not scheduled.
        popupDic[name] = popup;
        if (popupConditionsContainer == null) return null;
        if (popupConditionsContainer.popups != null)
            foreach (var entry in popupConditionsContainer.popups)
                if (entry != null && entry.name == name) return entry.anyConditions ?? new List<Conditions>();
        Log.Info(Tag + "PopUp with name " + name + " not found in JSON");
        return null;
    }

    internal void Subscribe(GameMoment moment, Action<GameMoment> handler)
    {
        // A moment without a case, such as none, is ignored.
        switch (moment)
        {
            case GameMoment.start_app: OnAppStart += handler; break;
            case GameMoment.game_finish: OnGameFinish += handler; break;
            case GameMoment.back_to_menu: OnBackToMenu += handler; break;
            case GameMoment.after_ad: OnAfterInterstitial += handler; break;
            case GameMoment.before_ad: OnBeforeInterstitial += handler; break;
        }
    }

    internal void Unsubscribe(Action<GameMoment> handler, Action readyHandler)
    {
        // Also drops a registration still waiting for the document, so a popup that has left does
        // not subscribe afterwards.
        OnPopupInfoReady -= readyHandler;
        OnAppStart -= handler;
        OnGameFinish -= handler;
        OnBackToMenu -= handler;
        OnAfterInterstitial -= handler;
        OnBeforeInterstitial -= handler;
    }

    // ---- use time ----

    private void OnApplicationFocus(bool focused)
    {
        // Restarting the period here leaves the time spent in the background out of the total.
        if (focused) _sessionLastStartTime = Now();
        else Save();
    }

    /// <summary>Adds the current focused period to the use time and stores the counters.</summary>
    public void Save()
    {
        var now = Now();
        _sessionTotalTime += now - _sessionLastStartTime;
        // Moved up to now so that a second Save adds only the time since this one.
        _sessionLastStartTime = now;
        Prefs.SetFloat(PP_sessionTotalSeconds, (float)_sessionTotalTime.TotalSeconds);
        // an uncounted session must not overwrite the stored count with 0
        if (_hasAddSessionCount) Prefs.SetInt(PP_sessionCount, _sessionCount);
        Prefs.SetInt(PP_gamesPlayedCount, _gamesPlayedCount);
        Prefs.Save();
    }

    private sealed class PriorityComparer : IComparer<RemoteConfigPopup>
    {
        public static readonly PriorityComparer Instance = new();
        /// <summary>
        /// A null popup ranks as priority 0.
        /// </summary>
        public int Compare(RemoteConfigPopup? x, RemoteConfigPopup? y) => (x?.priority ?? 0).CompareTo(y?.priority ?? 0);
    }
}
