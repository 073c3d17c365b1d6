using System.Text.RegularExpressions;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Sdk.MobileAds;

using Engine = Bublo.Platform.Engine.Engine;

/// <summary>Latency, fill and overlay timings of the test-ad network, so every answer can be reached.</summary>
public sealed class MobileAdsOptions
{
    /// <summary>Share of loads that fill, 0..1.</summary>
    public double FillRate { get; set; } = 1.0;
    /// <summary>Error code of a load that does not fill (3 no fill).</summary>
    public int UnfilledErrorCode { get; set; } = AdErrorCode.NoFill;
    /// <summary>When set, every load fails with this code.</summary>
    public int? ForcedErrorCode { get; set; }
    /// <summary>Loads fail with a network error while this answers true.</summary>
    public Func<bool> Offline { get; set; } = static () => false;
    public TimeSpan MinLatency { get; set; } = TimeSpan.FromMilliseconds(250);
    public TimeSpan MaxLatency { get; set; } = TimeSpan.FromMilliseconds(900);
    public TimeSpan InitializeLatency { get; set; } = TimeSpan.FromMilliseconds(300);
    /// <summary>Seconds before a full-screen ad can be closed; never more than 5.</summary>
    public float CloseAfterSeconds { get; set; } = 3f;
    /// <summary>Seconds of a rewarded ad before the reward is granted.</summary>
    public float RewardAfterSeconds { get; set; } = 3f;
    /// <summary>In scripted runs (the engine has an input injector) full-screen ads close by themselves after this.</summary>
    public float AutoCloseSeconds { get; set; } = 4.5f;
    /// <summary>How long a click keeps the player away from the app, in real seconds.</summary>
    public float AwaySeconds { get; set; } = 1.5f;
    public long MinPaidMicros { get; set; } = 500;
    public long MaxPaidMicros { get; set; } = 40_000;
    public string PaidCurrency { get; set; } = "USD";
    /// <summary>No load is answered before this many seconds of the run: every ad arrives late.</summary>
    public float HoldFillUntilSeconds { get; set; }
    public string TestPageUrl { get; set; } = "https://developers.google.com/admob";
    /// <summary>Hands a page to the system; null uses the device's "open URL".</summary>
    public Func<string, bool>? OpenUrl { get; set; }
    public int? Seed { get; set; }

    /// <summary>The variable that holds the network's fill for the first seconds of a run (a late banner, a late interstitial).</summary>
    public const string HoldFillVariable = "BUBLO_TEST_ADS_HOLD_SECONDS";

    /// <summary>Options with the fill held as the variable asks; null when it is unset, with a warning when it is not a number of seconds.</summary>
    public static MobileAdsOptions? FromEnvironment(Func<string, string?> read)
    {
        var text = read(HoldFillVariable);
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float seconds)
            || !float.IsFinite(seconds) || seconds < 0 || seconds > 3600)
        {
            Log.Warning($"[MobileAds] {HoldFillVariable}='{text}' is not a number of seconds from 0 to 3600; the fill is not held");
            return null;
        }
        Log.Info($"[MobileAds] test ads fill from {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s of the run");
        return new MobileAdsOptions { HoldFillUntilSeconds = seconds };
    }
}

/// <summary>
/// The app's way out for an ad's landing page. <paramref name="opened"/> hears once whether the page opened.
/// </summary>
public interface IAdClickThrough
{
    void Open(string url, Action<bool> opened);
}

/// <summary>
/// Desktop stand-in of the mobile-ads SDK: a test-ad network with configurable latency and fill. Loads and
/// every ad event answer on a worker thread, as the phone SDK does; <see cref="ExecuteInUpdate"/> brings work
/// to the main thread in the next frame. Ads are drawn by the engine with a "Test Ad" label.
/// </summary>
public sealed class MobileAdsSdk : IFrameSystem
{
    public const string Version = "desktop-test-ads-23.6.0";
    public const string TestAdLabel = "Test Ad";

    /// <summary>Google's published sample ad units; they fill like any other id on this network.</summary>
    public static readonly IReadOnlyList<string> SampleAdUnits = new[]
    {
        "ca-app-pub-3940256099942544/6300978111", "ca-app-pub-3940256099942544/1033173712",
        "ca-app-pub-3940256099942544/5224354917", "ca-app-pub-3940256099942544/5354046379",
        "ca-app-pub-3940256099942544/9257395921", "ca-app-pub-3940256099942544/2247696110",
        "ca-app-pub-3940256099942544/2934735716", "ca-app-pub-3940256099942544/4411468910",
        "ca-app-pub-3940256099942544/1712485313", "ca-app-pub-3940256099942544/6978759866",
        "ca-app-pub-3940256099942544/5575463023", "ca-app-pub-3940256099942544/3986624511",
    };

    private static readonly Regex AdUnitForm = new(@"^ca-app-pub-\d{16}/\d{10}$", RegexOptions.CultureInvariant);

    private readonly Engine _engine;
    private readonly object _lock = new();
    private readonly Random _random;
    private const int MaxRecordedRequests = 1000;
    private readonly List<RecordedRequest> _requests = new();
    private readonly List<(float At, Action Action)> _timers = new();
    private RequestConfiguration _configuration = new();
    private bool _configuredBeforeStart;
    private int _initializeState;   // 0 idle, 1 starting, 2 ready
    private int _responseCounter;

    public MobileAdsSdk(Engine engine, MobileAdsOptions? options = null)
    {
        _engine = engine;
        Options = options ?? new MobileAdsOptions();
        // without a seed of its own it draws one from the engine's, so a seeded run repeats its ads
        _random = new Random(Options.Seed ?? engine.Random.Next());
        engine.AddSystem(FramePhase.EarlyUpdate, this);
    }

    public MobileAdsOptions Options { get; }
    internal Engine Engine => _engine;

    /// <summary>The engine's SDK, created on first use.</summary>
    public static MobileAdsSdk For(Engine engine)
    {
        var sdk = engine.GetService<MobileAdsSdk>();
        if (sdk != null) return sdk;
        // options the host set up (a held fill) apply to the SDK made on first use
        sdk = new MobileAdsSdk(engine, engine.GetService<MobileAdsOptions>());
        engine.SetService(sdk);
        return sdk;
    }

    public bool IsInitialized => Volatile.Read(ref _initializeState) == 2;
    public int InitializeCalls { get; private set; }
    /// <summary>Whether the request configuration was applied before the SDK was started.</summary>
    public bool ConfiguredBeforeInitialize => _configuredBeforeStart;

    public RequestConfiguration RequestConfiguration
    {
        get { lock (_lock) return _configuration; }
    }

    public IReadOnlyList<RecordedRequest> Requests
    {
        get { lock (_lock) return _requests.ToArray(); }
    }

    public static bool IsSampleAdUnit(string id) => SampleAdUnits.Contains(id);

    /// <summary>Ad-unit ids of the network's form: "ca-app-pub-" sixteen digits, a slash, ten digits.</summary>
    public static bool IsWellFormedAdUnit(string? id) => id != null && AdUnitForm.IsMatch(id);

    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        lock (_lock)
        {
            _configuration = configuration;
            if (_initializeState == 0) _configuredBeforeStart = true;
        }
        if (_initializeState != 0)
            Log.Warning("[MobileAds] Request configuration changed after the SDK started; it applies to later requests only.");
    }

    /// <summary>Starts the SDK; <paramref name="onComplete"/> runs on a worker thread.</summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        InitializeCalls++;
        if (!_configuredBeforeStart)
            Log.Warning("[MobileAds] Started without a request configuration; child-directed tags are unset.");
        Interlocked.CompareExchange(ref _initializeState, 1, 0);
        AnswerLater(Options.InitializeLatency, () =>
        {
            Volatile.Write(ref _initializeState, 2);
            onComplete(new InitializationStatus(Version));
        });
    }

    /// <summary>Runs <paramref name="action"/> on the main thread during the next frame.</summary>
    public void ExecuteInUpdate(Action action) => _engine.Dispatcher.Post(action);

    /// <summary>Records a load and answers it on a worker thread after a short random delay.</summary>
    internal void Load(AdKind kind, string adUnitId, AdRequest request, Action<LoadAdError?, ResponseInfo?> answer, AdSize? size = null, AdPosition? position = null)
    {
        RecordedRequest record;
        TimeSpan delay;
        lock (_lock)
        {
            record = new RecordedRequest(kind, adUnitId, new Dictionary<string, string>(request.Extras), _configuration, size, position);
            _requests.Add(record);
            // a long run makes requests all along: keep the recent ones, not every one since start
            if (_requests.Count > MaxRecordedRequests) _requests.RemoveRange(0, _requests.Count - MaxRecordedRequests);
            delay = NextLatency();
        }
        float held = Options.HoldFillUntilSeconds - _engine.Time.RealtimeSinceStartup;
        if (held > delay.TotalSeconds) delay = TimeSpan.FromSeconds(held);
        AnswerLater(delay, () =>
        {
            var error = Decide(adUnitId);
            answer(error, error == null ? NewResponse() : null);
        });
    }

    /// <summary>
    /// Answers on a worker thread once <paramref name="delay"/> of the engine's real time has passed, so a
    /// headless run, whose clock runs faster than the wall's, sees the same latency in frames.
    /// </summary>
    private void AnswerLater(TimeSpan delay, Action answer)
    {
        if (delay <= TimeSpan.Zero) RaiseOffThread(answer);
        else After((float)delay.TotalSeconds, () => RaiseOffThread(answer));
    }

    private TimeSpan NextLatency()
    {
        var min = Options.MinLatency;
        var max = Options.MaxLatency < min ? min : Options.MaxLatency;
        return min + TimeSpan.FromTicks((long)(_random.NextDouble() * (max - min).Ticks));
    }

    private LoadAdError? Decide(string adUnitId)
    {
        if (Options.ForcedErrorCode is int forced) return new LoadAdError(forced, AdErrorCode.MessageOf(forced));
        if (!IsWellFormedAdUnit(adUnitId)) return new LoadAdError(AdErrorCode.InvalidRequest, "Invalid request: ad unit id '" + adUnitId + "' is not valid.");
        if (Options.Offline()) return new LoadAdError(AdErrorCode.NetworkError, AdErrorCode.MessageOf(AdErrorCode.NetworkError));
        double roll;
        lock (_lock) roll = _random.NextDouble();
        if (roll >= Options.FillRate)
        {
            int code = Options.UnfilledErrorCode;
            return new LoadAdError(code, AdErrorCode.MessageOf(code));
        }
        return null;
    }

    private ResponseInfo NewResponse() =>
        new("test-" + Interlocked.Increment(ref _responseCounter), ResponseInfo.AdMobAdapterClassName);

    internal AdValue NextPaidValue()
    {
        long micros;
        lock (_lock) micros = Options.MinPaidMicros + (long)(_random.NextDouble() * Math.Max(0, Options.MaxPaidMicros - Options.MinPaidMicros));
        return new AdValue(micros, Options.PaidCurrency);
    }

    private readonly object _offThreadGate = new();
    private int _offThread;

    /// <summary>Raises an ad event on a worker thread, as the phone SDK does.</summary>
    internal void RaiseOffThread(Action raise)
    {
        lock (_offThreadGate) _offThread++;
        ThreadPool.QueueUserWorkItem(static s =>
        {
            try { s.raise(); }
            finally { s.sdk.OffThreadDone(); }
        }, (raise, sdk: this), preferLocal: false);
    }

    private void OffThreadDone()
    {
        lock (_offThreadGate)
        {
            _offThread--;
            Monitor.PulseAll(_offThreadGate);
        }
    }

    /// <summary>Waits until every event raised on a worker thread has been handed on; false when that took longer than <paramref name="timeout"/>.</summary>
    public bool WaitForRaisedEvents(TimeSpan timeout)
    {
        lock (_offThreadGate)
        {
            while (_offThread > 0)
                if (!Monitor.Wait(_offThreadGate, timeout)) return false;
            return true;
        }
    }

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="seconds"/> of real time.</summary>
    internal void After(float seconds, Action action)
    {
        if (!_engine.Dispatcher.IsMainThread)
        {
            _engine.Dispatcher.Post(() => After(seconds, action));
            return;
        }
        _timers.Add((_engine.Time.RealtimeSinceStartup + seconds, action));
    }

    /// <summary>The full-screen ad on screen, if any.</summary>
    public TestAdOverlay? OpenOverlay { get; internal set; }

    private readonly List<TestBannerStrip> _strips = new();

    internal void StripMade(TestBannerStrip strip) => _strips.Add(strip);
    internal void StripGone(TestBannerStrip strip) => _strips.Remove(strip);

    /// <summary>Pixels a banner on screen takes along the bottom of the window now; 0 when none shows there.</summary>
    public float BottomBannerPixels
    {
        get
        {
            float h = 0f;
            foreach (var s in _strips)
                if (s.Visible && s.View?.Position != AdPosition.Top) h = MathF.Max(h, s.ScreenRect.YMax);
            return h;
        }
    }

    void IFrameSystem.Tick(Engine engine)
    {
        // a full-screen ad sits on top of the app, so the back key is its own and never reaches the scene below
        var overlay = OpenOverlay;
        // while the app asks about a click (its gate over the ad) the key is the app's
        if (overlay != null && Component.Alive(overlay) && !ClickThroughPending)
        {
            if (engine.Input.GetKeyDown(Key.Escape))
            {
                engine.Input.ConsumeKeyDown(Key.Escape);
                overlay.BackKey();
            }
            // the ad's controls are never scan stops, so with one switch its press is the back key
            else if (Bublo.Platform.Ui.KeyNavigation.Get(engine) is { Mode: Bublo.Platform.Ui.NavigationMode.Switch, SwitchPressed: true })
                overlay.BackKey();
        }
        if (_timers.Count == 0) return;
        float now = engine.Time.RealtimeSinceStartup;
        for (int i = 0; i < _timers.Count; i++)
        {
            if (_timers[i].At > now) continue;
            var action = _timers[i].Action;
            _timers.RemoveAt(i--);
            try { action(); }
            catch (Exception e) { Log.Error("[MobileAds] timer failed: " + e.Message); }
        }
    }

    /// <summary>A click on an ad waits for the app's answer (a parents' gate is up).</summary>
    public bool ClickThroughPending { get; private set; }

    /// <summary>
    /// A click on an ad. With an <see cref="IAdClickThrough"/> on the engine the landing page goes to the app,
    /// which decides whether it opens; without one it opens at once. Only a page that really opened sends the
    /// player away: <paramref name="clicked"/> runs, the app loses focus and goes to the background, then comes
    /// back. Scripted runs never hand pages to the system.
    /// </summary>
    internal void ClickThrough(Action clicked)
    {
        string url = Options.TestPageUrl;
        var seam = _engine.GetService<IAdClickThrough>();
        if (seam == null)
        {
            clicked();
            OpenTestPage(url);
            AwayAndBack();
            return;
        }
        // a second tap while the app is still asking changes nothing
        if (ClickThroughPending) return;
        ClickThroughPending = true;
        bool answered = false;
        seam.Open(url, opened =>
        {
            if (answered) return;
            answered = true;
            ClickThroughPending = false;
            if (!opened)
            {
                Log.Info("[MobileAds] Click-through not opened: " + url);
                return;
            }
            clicked();
            AwayAndBack();
        });
    }

    private void OpenTestPage(string url)
    {
        bool opened = false;
        // a scripted run opens nothing but keeps what it would have handed over
        if (OpensNothing) Device.LinkLog.For(_engine).RecordOpened(url);
        else
        {
            try { opened = Options.OpenUrl?.Invoke(url) ?? Device.OpenUrl.Open(_engine, url) is Device.OpenUrlResult.Opened or Device.OpenUrlResult.Logged; }
            catch (Exception e) { Log.Warning("[MobileAds] Could not open the test page: " + e.Message); }
        }
        Log.Info(opened ? "[MobileAds] Opened the test page " + url : "[MobileAds] Test page (not opened here): " + url);
    }

    private void AwayAndBack()
    {
        _engine.RaiseFocus(false);
        _engine.RaisePause(true);
        After(Options.AwaySeconds, () =>
        {
            _engine.RaisePause(false);
            _engine.RaiseFocus(true);
        });
    }

    internal bool Scripted => _engine.InputInjector != null;

    /// <summary>Autoplay and replayed scripts in a window open no pages outside the app.</summary>
    private bool OpensNothing => Scripted || (_engine.Backend is IInputEventSink { ScriptedOnly: true } && !_engine.Backend.IsHeadless);
}
