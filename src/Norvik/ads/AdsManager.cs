/*
 * Awake sizes the per-format state, and Initialize subscribes to consent completion before asking
 * for consent. When consent completes, WaitForRemoteConfigAndInitialize runs once: it loads the
 * settings, builds the adapter list, connects events, sets ids, chooses the phase and starts the
 * SDKs. From then on Update raises OnUpdateRequestCheck each frame, and loads go out through
 * SendRequest. Per-format arrays indexed by AdFormat hold the requested and showing state, which
 * adapter callbacks clear as they release the next queued load.
 */
using System.Collections;
using Bublo.Platform.Engine;

namespace Norvik;

/// <summary>
/// The single coordinator of all advertising: runs the consent process, reads "AdSettings", picks the network
/// of each format, starts the adapters on its own object and passes once every adapter is ready. From then on
/// it requests ads in the background, one network load at a time, and shows them on the game's demand.
/// </summary>
public sealed partial class AdsManager : SingletonNetworkSystem<AdsManager>
{
    public const float WAIT_SECONDS_INTERVAL = 0.5f;
    /// <summary>
    /// Passed as the longest wait for remote configuration; after it, start-up goes on with
    /// whatever value the service has, and GetAdsInfoFromRemoteConfig falls back to the built-in
    /// settings if there is none.
    /// </summary>
    public const float MAX_WAIT_SECONDS = 10f;
    /// <summary>
    /// Length of each array indexed by (int)AdFormat; code that indexes them must first rule out
    /// values outside 0 to Count - 1, such as a context of NONE.
    /// </summary>
    private const int FormatCount = (int)AdFormat.Count;

    // ---- settings (set by the template) ----
    public bool m_enableDebugger;
    public bool m_testAds;
    public bool m_avoidNoAdsPhaseForTest;
    public Region m_debugRegion = Region.NONE;
    public bool m_manualConsentShow;
    public AdNetworksChoosen m_adNetworksChoosen = AdNetworksChoosen.ADMOB_LEVELPLAY;
    public bool[] m_adsToUse = new bool[FormatCount];
    /// <summary>
    /// Holds the settings and also the result of start-up: an entry is overwritten with NONE when
    /// no adapter can serve that format, and IsUsingAdFormat then reports it as off.
    /// </summary>
    public AdsNetworkType[] m_networkTypes = { AdsNetworkType.ADMOB, AdsNetworkType.ADMOB, AdsNetworkType.ADMOB, AdsNetworkType.ADMOB, AdsNetworkType.ADMOB, AdsNetworkType.ADMOB };
    public bool m_tagForChildDirectedTreatment;
    public bool m_detectANR = true;
    public float m_timeBetweenAdRequests = 5f;
    public int m_appOpenAdFrequency = 2;
    /// <summary>No interstitial while any full-screen ad is up or within this many seconds of its close (0: off).</summary>
    public float m_minSecondsAfterAnyFullScreenAd;

    // ---- run state ----
    private readonly Dictionary<AdsNetworkType, AdsNetwork> m_adsNetworks = new();
    /// <summary>
    /// Start-up loops use this list because Dictionary does not promise an enumeration order, and
    /// the SDKs should start in the order the formats name them.
    /// </summary>
    private readonly List<AdsNetwork> _networkOrder = new();   // m_adsNetworks in insertion order
    private int networkSDKsInitialized;
    /// <summary>
    /// True from SendRequest until the load succeeds or fails, which covers requests still waiting
    /// in the queue as well as the one already sent.
    /// </summary>
    private bool[] m_requestedAdFormat = new bool[FormatCount];
    private bool[] m_showingAdFormat = new bool[FormatCount];
    private float[] m_lastTimeAdRequested = new float[FormatCount];
    private Queue<QueuedRequest> ad_request_queue = new(FormatCount);
    private float m_lastTimeFullScreenAdShown;
    /// <summary>
    /// Starts at negative infinity so that the time since the last close is infinite before any ad
    /// has closed, and no minimum gap can block the first one.
    /// </summary>
    private float _lastAnyFullScreenAdClosed = float.NegativeInfinity;   // app open included
    private BannerType m_currentBanner = BannerType.NONE;
    private bool m_hasToShowBanner;
    private Action? m_rewardedCallback;
    private NativeAdResources? m_nativeAdResources;
    private bool m_appPausedInternally;
    private bool _updateOn;
    /// <summary>
    /// Set once and not reset in the code here, so a second consent completion cannot start a
    /// second phase timer or initialize the SDKs again.
    /// </summary>
    private bool _startupStarted;
    private Action? _checkNetworkInitialization;

    /// <summary>A deferred adapter load; a struct pair, so queuing allocates nothing.</summary>
    private readonly record struct QueuedRequest(AdsNetwork Network, AdFormat Format);

    // ---- events ----
    public event Action<AdPhase>? OnAdPhaseChanged;
    public event Action<string, AdFormat>? OnLogSent;
    public event Action? OnBannerLoaded, OnBannerFailedToLoad, OnBannerShown, OnBannerClicked;
    public event Action? OnInterstitialLoaded, OnInterstitialClosed, OnInterstitialClicked;
    public event Action? OnRewardEarned, OnRewardedLoaded, OnRewardedClosed, OnRewardedClicked;
    public event Action? OnRewardedInterstitialLoaded, OnRewardedInterstitialClosed, OnRewardedInterstitialClicked;
    public event Action? OnAppOpenAdLoaded, OnAppOpenAdClosed, OnAppOpenAdClicked;
    public event Action? OnNativeAdLoaded, OnNativeAdClosed, OnNativeAdClicked;
    /// <summary>Raised every frame once the ad system runs; the formats' request checks listen.</summary>
    public event Action? OnUpdateRequestCheck;

    // ---- read-only views ----
    public bool TestAds => m_testAds;
    public bool TagForChildDirectedTreatment => m_tagForChildDirectedTreatment;
    public AdPhase CurrentAdPhase => m_currentAdPhase;
    public float TimeBetweenFullScreenAdShow => m_adsInfo.TimeBetweenFullScreenAds;
    public RemoteConfigStructure AdsInfo => m_adsInfo;
    public float TimeBetweenAdRequests => m_timeBetweenAdRequests;
    public BannerType currentBanner => m_currentBanner;
    /// <summary>Whether the ad system start-up routine has finished (the request checks run from then on).</summary>
    public bool IsAdSystemRunning => _updateOn;
    public int PendingRequestCount => ad_request_queue.Count;

    private IAdsServices Services => NorvikAdsServices.Of(Engine);
    private float RealNow => Time.RealtimeSinceStartup;

    /// <summary>
    /// Rebuilds the run state after the base class, then creates the delegates that start-up and
    /// the callbacks use. Arrays set from outside with the wrong length are resized first, so
    /// indexing by format stays within bounds; extra entries are dropped and missing ones get the
    /// default value.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        if (m_adsToUse.Length != FormatCount) Array.Resize(ref m_adsToUse, FormatCount);
        if (m_networkTypes.Length != FormatCount) Array.Resize(ref m_networkTypes, FormatCount);
        m_requestedAdFormat = new bool[FormatCount];
        m_showingAdFormat = new bool[FormatCount];
        m_lastTimeAdRequested = new float[FormatCount];
        // Dated one interval back so that the first request of each format is not held up: with an
        // interval of 5, a check at time 0 sees 5 seconds already passed.
        Array.Fill(m_lastTimeAdRequested, -m_timeBetweenAdRequests);
        ad_request_queue = new Queue<QueuedRequest>(FormatCount);
        _checkNetworkInitialization = CheckNetworkInitialization;
        CacheRequestChecks();
    }

    protected override void Start()
    {
        // Paired with the -= in OnDestroy; without that, the engine would keep a destroyed manager
        // alive and go on calling it.
        Engine.LowMemory += OnLowMemory;
        _updateOn = false;
        if (m_enableDebugger) ShowDebugger();
        if (m_detectANR && GetComponent<SystemControlNVK>() == null) AddComponent<SystemControlNVK>();
        StartAppOpenNotifications();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Engine.LowMemory -= OnLowMemory;
        StopAppOpenNotifications();
    }

    /// <summary>
    /// The debugger key is read even before start-up finishes, while the request checks wait for
    /// _updateOn, because until then no adapter is ready to take a request.
    /// </summary>
    protected override void Update()
    {
        DebuggerKey();
        if (!_updateOn) return;
        OnUpdateRequestCheck?.Invoke();
    }

    // ---- lifecycle ----

    protected override void Initialize()
    {
        SetAdNetworks(m_adNetworksChoosen);
        // a retried start subscribes again; the -= keeps it to one subscription
        OnConsentProcessCompleted -= InitializeAdsSystemOnConsentProcessCompleted;
        OnConsentProcessCompleted += InitializeAdsSystemOnConsentProcessCompleted;
        // Comes after the subscription, since consent may complete during this call and the event
        // would otherwise be missed.
        UpdateConsentInfo();
    }

    private void InitializeAdsSystemOnConsentProcessCompleted()
    {
        // Unsubscribes first so that later consent changes do not start the routine again; the
        // flag below covers the case where Initialize has subscribed once more.
        OnConsentProcessCompleted -= InitializeAdsSystemOnConsentProcessCompleted;
        if (_startupStarted) return;   // one phase timer and one SDK start per run
        _startupStarted = true;
        StartCoroutine(WaitForRemoteConfigAndInitialize());
    }

    /// <summary>
    /// The order of steps matters: each reads what an earlier one stored, and the SDKs start only
    /// when all listeners and ids are in place. A missing remote service is not an error; the
    /// built-in settings then apply.
    /// </summary>
    private IEnumerator WaitForRemoteConfigAndInitialize()
    {
        Log("[AdsManager] Checking Firebase availability", AdFormat.NONE, true);
        var remote = Services.RemoteConfig;
        if (remote != null) yield return remote.WaitToInitializeOrTimeOut(RealNow, MAX_WAIT_SECONDS, WAIT_SECONDS_INTERVAL);
        else Log("[AdsManager] No remote configuration service; using the built-in ad settings", AdFormat.NONE, true);
        GetAdsInfoFromRemoteConfig();
        // The region check is skipped when CheckANR returns true.
        if (!CheckANR()) CheckRegion();
        SetAdsSystems();
        RegisterToEvents();
        SetAdIds();
        // Must precede InitPhases, which reads m_isLowMemoryDevice and the phase limits that the
        // test switch may set to zero here.
        SetDeviceMemoryClass();
        InitPhases();
        // Kept after RegisterToEvents because an SDK may report that it is ready during the call
        // itself, and nobody would hear it.
        InitializeSDKs();
        _updateOn = true;
    }

    // ---- adapters ----

    private void SetAdsSystems()
    {
        // Builds one adapter per distinct network type, so six formats that all name ADMOB give a
        // single entry. Formats whose network has no adapter component are switched off instead of
        // failing start-up.
        m_adsNetworks.Clear();
        _networkOrder.Clear();
        for (int i = 0; i < FormatCount; i++)
        {
            var type = m_networkTypes[i];
            if (type == AdsNetworkType.NONE || m_adsNetworks.ContainsKey(type)) continue;
            var adapter = FindAdapter(type);
            if (adapter == null)
            {
                Log($"[AdsManager] No {type} adapter on the ads manager's object; the formats it would serve stay off", AdFormat.NONE, true);
                // Starting at i is enough, since an earlier entry of this type would already have
                // been handled. Clearing the later ones also keeps the message above from being
                // logged again for each of them.
                for (int j = i; j < FormatCount; j++)
                    if (m_networkTypes[j] == type) m_networkTypes[j] = AdsNetworkType.NONE;
                continue;
            }
            m_adsNetworks.Add(type, adapter);
            _networkOrder.Add(adapter);
        }
        // Runs after the list is complete because it asks each adapter what it supports. An
        // adapter that loses formats here stays in the list, so its SDK still starts and is still
        // counted.
        CorrectUnsuportedAdFormats();
    }

    /// <summary>The adapter component on this object that names itself <paramref name="type"/>.</summary>
    private AdsNetwork? FindAdapter(AdsNetworkType type)
    {
        foreach (var c in GameObject.GetComponents<AdsNetwork>())
            if (c.NetworkName == type) return c;
        return null;
    }

    private void CorrectUnsuportedAdFormats()
    {
        for (int i = 0; i < FormatCount; i++)
        {
            var f = (AdFormat)i;
            if (!IsUsingAdFormat(f)) continue;
            var net = GetNetwork(f);
            if (net == null || !net.Has(f)) m_networkTypes[i] = AdsNetworkType.NONE;
        }
    }

    private void RegisterToEvents()
    {
        // Every adapter reports to the shared counter, added ahead of the handlers below, which
        // belong to the formats the adapter serves. An adapter with three formats therefore gets
        // one counter and three format handlers.
        foreach (var net in _networkOrder) net.OnSDKInitialized += _checkNetworkInitialization!;
        for (int i = 0; i < FormatCount; i++)
        {
            var f = (AdFormat)i;
            if (!IsUsingAdFormat(f)) continue;
            // Cannot be null here: CorrectUnsuportedAdFormats has already set each format without
            // an adapter to NONE, and those are skipped above.
            var net = GetNetwork(f)!;
            net.OnSDKInitialized += f switch
            {
                AdFormat.BANNER => CheckShowBannerOnInitialize,
                AdFormat.INTERSTITIAL => RegisterUpdateInterstitialRequest,
                AdFormat.REWARDED => RegisterUpdateRewardedRequest,
                AdFormat.REWARDED_INTERSTITIAL => RegisterUpdateRewardedInterstitialRequest,
                AdFormat.APP_OPEN_AD => RegisterUpdateAppOpenAdRequest,
                _ => RegisterUpdateNativeAdRequest,
            };
        }
    }

    private void SetAdIds()
    {
        foreach (var net in _networkOrder)
        {
            if (m_testAds) net.SetTestIds();
            else net.SetIds();
        }
    }

    private void InitializeSDKs()
    {
        // Dated one interval back so that the first full-screen ad need not wait: with an interval
        // of 30, at 5 seconds the elapsed time reads as 35. It needs the final settings, so it
        // cannot move ahead of the configuration steps.
        m_lastTimeFullScreenAdShown = -m_adsInfo.TimeBetweenFullScreenAds;
        if (_networkOrder.Count == 0) Log("[AdsManager] No ad network in use; this run shows no ads", AdFormat.NONE, true);
        foreach (var net in _networkOrder) net.InitializeSDK();
    }

    /// <summary>
    /// With two adapters the first report raises the count to 1 and returns, and the second reaches
    /// 2 and passes. It relies on each adapter reporting once, and unsubscribes at the end so that
    /// later reports are not counted.
    /// </summary>
    private void CheckNetworkInitialization()
    {
        networkSDKsInitialized++;
        if (networkSDKsInitialized < m_adsNetworks.Count) return;
        InitializationPass();
        foreach (var net in _networkOrder) net.OnSDKInitialized -= _checkNetworkInitialization!;
    }

    public bool IsUsingAdFormat(AdFormat f) => f is >= 0 and < AdFormat.Count && m_networkTypes[(int)f] != AdsNetworkType.NONE;

    public AdsNetworkType GetAdsNetworkType(AdFormat f) => f is >= 0 and < AdFormat.Count ? m_networkTypes[(int)f] : AdsNetworkType.NONE;

    /// <summary>
    /// An unused or out-of-range format maps to NONE, which SetAdsSystems never adds as a key, so
    /// the result is null and callers must handle it.
    /// </summary>
    private AdsNetwork? GetNetwork(AdFormat f) =>
        m_adsNetworks.TryGetValue(GetAdsNetworkType(f), out var net) ? net : null;

    /// <summary>The adapters in use, in start order.</summary>
    public IReadOnlyList<AdsNetwork> Networks => _networkOrder;

    // ---- request queue ----

    private bool IsAdFormatRequested(AdFormat f)
    {
        if (!m_requestedAdFormat[(int)f]) return false;
        Log($"{FormatName(f)} ad already requested and waiting for response", f, true);
        return true;
    }

    /// <summary>
    /// Also true while requests only wait in the queue, which makes a new request line up behind
    /// them.
    /// </summary>
    private bool IsAnyFormatRequested()
    {
        for (int i = 0; i < FormatCount; i++)
            if (m_requestedAdFormat[i]) return true;
        return false;
    }

    public bool IsAdFormatShowing(AdFormat f) => f is >= 0 and < AdFormat.Count && m_showingAdFormat[(int)f];

    /// <summary>Sends a load of <paramref name="f"/> now, or queues it behind the load in flight.</summary>
    private void SendRequest(AdFormat f)
    {
        if (IsAdFormatRequested(f)) return;
        var net = GetNetwork(f);
        if (net == null) return;
        // Checked before this format's own flag is set; otherwise the request would see itself as
        // pending and queue with nothing ahead to release it. With an interstitial loading, a
        // rewarded request is queued, and AdvanceRequestQueue sends it when the interstitial loads
        // or fails.
        if (IsAnyFormatRequested()) ad_request_queue.Enqueue(new QueuedRequest(net, f));
        else net.SystemCreate(f);
        // A queued request is counted, flagged and timed at once, not when it is sent, so the
        // request checks do not add the same format twice while it waits.
        Count(Stats.Requested, f);
        m_requestedAdFormat[(int)f] = true;
        m_lastTimeAdRequested[(int)f] = RealNow;
    }

    /// <summary>
    /// Called after each load result. It does not touch the flags or the counts, since SendRequest
    /// set them when the entry was queued, and it does nothing on an empty queue.
    /// </summary>
    private void AdvanceRequestQueue()
    {
        if (ad_request_queue.Count == 0) return;
        var next = ad_request_queue.Dequeue();
        next.Network.SystemCreate(next.Format);
    }

    // ---- log ----

    /// <summary>A manager log line: to the platform log when <paramref name="echo"/>, and to <see cref="OnLogSent"/>.</summary>
    public void Log(string text, AdFormat context, bool echo)
    {
        // The full name is needed because inside this class Log means this method, not the
        // platform's logger.
        if (echo) Bublo.Platform.Engine.Log.Info(text);
        OnLogSent?.Invoke(text, context);
    }

    public void OnLogReceived(string text, AdFormat context) => Log(text, context, true);

    /// <summary>
    /// Must match the order and number of the AdFormat values, since FormatName indexes it
    /// directly; a new format without a name here would throw.
    /// </summary>
    private static readonly string[] FormatNames = { "BANNER", "INTERSTITIAL", "REWARDED", "REWARDED_INTERSTITIAL", "APP_OPEN_AD", "NATIVE_AD" };

    /// <summary>The format's name without an enum-to-text allocation.</summary>
    private static string FormatName(AdFormat f) => f is >= 0 and < AdFormat.Count ? FormatNames[(int)f] : "NONE";

    // ---- device ----

    /// <summary>A screen larger than 6.5 in across with a side ratio under 2.</summary>
    public static bool IsTablet(float width, float height, float dpi)
    {
        // A screen that reports no density counts as not a tablet, which also avoids dividing by
        // zero below.
        if (dpi <= 0f) return false;
        float w = width / dpi, h = height / dpi;
        float diagonal = MathF.Sqrt(w * w + h * h);
        float ratio = MathF.Max(width, height) / MathF.Max(1f, MathF.Min(width, height));
        // Both tests are needed. A 1536 x 2048 screen at 264 dpi has a diagonal of about 9.7 in
        // and a ratio of 1.33, so it is a tablet; a 1080 x 2400 screen at 400 dpi reaches about
        // 6.58 in, but its ratio of 2.22 rules it out.
        return diagonal > 6.5f && ratio < 2.0f;
    }

    /// <summary>
    /// Measures the current engine's screen and answers false when there is no engine or screen
    /// yet, so an early call gives no error but also no real answer.
    /// </summary>
    public static bool IsTablet()
    {
        var screen = Engine.Current?.Screen;
        return screen != null && IsTablet(screen.Width, screen.Height, screen.Dpi);
    }
}
