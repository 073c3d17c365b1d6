/*
 * Turns each adapter callback into the same bookkeeping for every format: counts, log lines, the
 * requested and showing flags, and the public events. The per-format methods mostly pass their
 * format, log prefix and event to a shared helper, while banner and native ads add steps of their
 * own. Load results also drive the request queue, because a success or a failure clears the
 * format's requested flag and then sends the next queued load. The flags and queue are shared with
 * SendRequest and have no locks, so they depend on the callbacks staying on one thread.
 */
namespace Norvik;

/// <summary>What the adapters report, always on the main thread.</summary>
public sealed partial class AdsManager
{
    /// <summary>
    /// The requested flag is cleared before the event so that a handler may ask for this format
    /// again without being turned away as a duplicate. The queue advances last, after the handlers
    /// have run. The event arrives as a delegate, which is null when nobody listens.
    /// </summary>
    private void Loaded(AdFormat f, string line, Action? loadedEvent)
    {
        Count(Stats.Loaded, f);
        Log(line, f, true);
        m_requestedAdFormat[(int)f] = false;
        loadedEvent?.Invoke();
        AdvanceRequestQueue();
    }

    /// <summary>
    /// A failure must advance the queue just as a success does, or the loads waiting behind it
    /// would never be sent. The recheck is handed to Subscribe only after that, so the format can
    /// be requested again later; a null recheck means this method arranges no retry.
    /// </summary>
    private void LoadFailed(AdFormat f, string line, string message, Action? recheck)
    {
        Log(line + message, f, true);
        m_requestedAdFormat[(int)f] = false;
        if (f == AdFormat.BANNER) OnBannerFailedToLoad?.Invoke();
        AdvanceRequestQueue();
        if (recheck != null) Subscribe(recheck);
    }

    /// <summary>
    /// Sets the flag that IsAdFormatShowing reads; it stays set until a close or a failed show
    /// clears it, so an adapter must report one of those after each show.
    /// </summary>
    private void Shown(AdFormat f, string line)
    {
        CountShown(f);
        Log(line, f, true);
        m_showingAdFormat[(int)f] = true;
    }

    /// <summary>
    /// Clears the showing flag in case it was set before the attempt failed. It neither counts a
    /// close nor touches the full-screen times, so a failed show does not delay the next ad.
    /// </summary>
    private void FailedToShow(AdFormat f, string line, string message)
    {
        Log(line + message, f, true);
        m_showingAdFormat[(int)f] = false;
    }

    /// <summary>
    /// The pause flag is set before the handlers run, so anything they trigger in this class
    /// already sees it; it is not cleared here.
    /// </summary>
    private void Clicked(AdFormat f, string line, Action? clickedEvent)
    {
        Log(line, f, true);
        m_appPausedInternally = true;
        clickedEvent?.Invoke();
    }

    private void FullScreenClosed(AdFormat f, string line, Action? closedEvent, Action recheck)
    {
        Count(Stats.Closed, f);
        Log(line, f, true);
        // Despite the field's name, the moment stored is the close, so time spent watching the ad
        // does not use up the interval between full-screen ads. An ad opened at 100 s and closed
        // at 130 s makes the interval count from 130.
        m_lastTimeFullScreenAdShown = RealNow;
        _lastAnyFullScreenAdClosed = RealNow;
        // Cleared before the closed event so that a handler asking IsAdFormatShowing gets false,
        // and can go on to the next step of the game.
        m_showingAdFormat[(int)f] = false;
        closedEvent?.Invoke();
        Subscribe(recheck);
    }

    /// <summary>
    /// Runs the callback stored for the reward first, then the general event. Rewarded and rewarded
    /// interstitial ads share both, so a listener to OnRewardEarned cannot tell from it which
    /// format paid.
    /// </summary>
    private void Earned(AdFormat f, string line)
    {
        Log(line, f, true);
        m_rewardedCallback?.Invoke();
        OnRewardEarned?.Invoke();
    }

    // ---- banner ----
    public void BannerOnLoadedEvent()
    {
        // Banners do not use the shared Loaded helper because a loaded banner must be shown or
        // hidden before the next queued request is sent.
        var f = AdFormat.BANNER;
        Count(Stats.Loaded, f);
        Log("[Banner.OnLoadedEvent]", f, true);
        Log(PhaseName(m_currentAdPhase), f, true);
        m_requestedAdFormat[(int)f] = false;
        // A banner may finish loading after the game stopped wanting it; the flag then becomes
        // false and the banner is hidden below instead of appearing unasked.
        m_showingAdFormat[(int)f] = m_hasToShowBanner;
        OnBannerLoaded?.Invoke();
        var net = GetNetwork(f);
        if (m_hasToShowBanner)
        {
            net?.SystemShowBanner();
            OnBannerShown?.Invoke();
        }
        else net?.SystemHideBanner();
        AdvanceRequestQueue();
    }
    /// <summary>
    /// The null recheck means a failed banner load subscribes no request check here, unlike the
    /// other formats; OnBannerFailedToLoad is how listeners learn of it.
    /// </summary>
    public void BannerOnLoadFailedEvent(string message) => LoadFailed(AdFormat.BANNER, "[Banner.OnFailedToLoadEvent]: ", message, null);
    public void BannerOnShowEvent() => Shown(AdFormat.BANNER, "[Banner.OnShowEvent]");
    public void BannerOnFailedToShowEvent(string message) => FailedToShow(AdFormat.BANNER, "[Banner.OnFailedToShowEvent]: ", message);
    public void BannerOnImpressionRecordedEvent() => Log("[Banner.OnImpressionEvent]", AdFormat.BANNER, true);
    public void BannerOnClickedEvent() => Clicked(AdFormat.BANNER, "[Banner.OnClickedEvent]", OnBannerClicked);
    public void BannerOnClosedEvent()
    {
        Log("[Banner.OnClosedEvent]", AdFormat.BANNER, true);
        // Only the showing flag changes: no close is counted, and m_hasToShowBanner keeps its
        // value, so BannerWanted can still be true afterwards.
        m_showingAdFormat[(int)AdFormat.BANNER] = false;
    }

    // ---- interstitial ----
    public void InterstitialOnLoadedEvent() => Loaded(AdFormat.INTERSTITIAL, "[Interstitial.OnLoadedEvent]", OnInterstitialLoaded);
    public void InterstitialOnLoadFailed(string message) => LoadFailed(AdFormat.INTERSTITIAL, "[Interstitial.OnFailedToLoadEvent]: ", message, _updateInterstitialRequest);
    public void InterstitialOnShowEvent() => Shown(AdFormat.INTERSTITIAL, "[Interstitial.OnShowEvent]");
    public void InterstitialOnFailedToShowEvent(string message) => FailedToShow(AdFormat.INTERSTITIAL, "[Interstitial.OnFailedToShowEvent]: ", message);
    public void InterstitialOnImpressionRecordedEvent() => Log("[Interstitial.OnImpressionRecordedEvent]", AdFormat.INTERSTITIAL, true);
    public void InterstitialOnClickedEvent() => Clicked(AdFormat.INTERSTITIAL, "[Interstitial.OnClickedEvent]", OnInterstitialClicked);
    public void InterstitialOnClosedEvent() => FullScreenClosed(AdFormat.INTERSTITIAL, "[Interstitial.OnClosedEvent]", OnInterstitialClosed, _updateInterstitialRequest!);

    // ---- rewarded ----
    public void RewardedOnLoadedEvent() => Loaded(AdFormat.REWARDED, "[Rewarded.OnLoaded]", OnRewardedLoaded);
    public void RewardedOnFailedToLoadEvent(string message) => LoadFailed(AdFormat.REWARDED, "[Rewarded.OnFailedToLoadEvent]: ", message, _updateRewardedRequest);
    public void RewardedOnShowEvent() => Shown(AdFormat.REWARDED, "[Rewarded.OnShowEvent]");
    public void RewardedOnFailedToShowEvent(string message) => FailedToShow(AdFormat.REWARDED, "[Rewarded.OnFailedToShow]: ", message);
    public void RewardedOnImpressionRecordedEvent() => Log("[Rewarded.OnImpressionRecordedEvent]", AdFormat.REWARDED, true);
    public void RewardedOnClickedEvent() => Clicked(AdFormat.REWARDED, "[Rewarded.OnClickedEvent]", OnRewardedClicked);
    public void RewardedOnClosedEvent() => FullScreenClosed(AdFormat.REWARDED, "[Rewarded.OnClosedEvent]", OnRewardedClosed, _updateRewardedRequest!);
    public void RewardedOnEarnedReward() => Earned(AdFormat.REWARDED, "[Rewarded.OnEarnedReward]");

    // ---- rewarded interstitial ----
    public void RewardedInterstitialOnLoadedEvent() => Loaded(AdFormat.REWARDED_INTERSTITIAL, "[RewardedInterstitial.OnLoadedEvent]", OnRewardedInterstitialLoaded);
    public void RewardedInterstitialOnFailedToLoadEvent(string message) => LoadFailed(AdFormat.REWARDED_INTERSTITIAL, "[RewardedInterstitial.OnFailedToLoadEvent]: ", message, _updateRewardedInterstitialRequest);
    public void RewardedInterstitialOnShowEvent() => Shown(AdFormat.REWARDED_INTERSTITIAL, "[RewardedInterstitial.OnShowEvent]");
    public void RewardedInterstitialOnFailedToShowEvent(string message) => FailedToShow(AdFormat.REWARDED_INTERSTITIAL, "[RewardedInterstitial.OnFailedToShowEvent]: ", message);
    public void RewardedInterstitialOnImpressionRecordedEvent() => Log("[RewardedInterstitial.OnImpressionRecordedEvent]", AdFormat.REWARDED_INTERSTITIAL, true);
    public void RewardedInterstitialOnClickedEvent() => Clicked(AdFormat.REWARDED_INTERSTITIAL, "[RewardedInterstitial.OnClickedEvent]", OnRewardedInterstitialClicked);
    public void RewardedInterstitialOnClosedEvent() => FullScreenClosed(AdFormat.REWARDED_INTERSTITIAL, "[RewardedInterstitial.OnClosedEvent]", OnRewardedInterstitialClosed, _updateRewardedInterstitialRequest!);
    public void RewardedInterstitialEarnedReward() => Earned(AdFormat.REWARDED_INTERSTITIAL, "[RewardedInterstitial.OnEarnedReward]");

    // ---- native ----
    public void NativeAdOnLoadedEvent()
    {
        // Fetched before Loaded raises OnNativeAdLoaded, so the handlers find the new ad's
        // resources in place. The result is null when no network serves native ads.
        m_nativeAdResources = GetNetwork(AdFormat.NATIVE_AD)?.RetrieveNativeAdResources();
        Loaded(AdFormat.NATIVE_AD, "[NativeAd.OnLoadedEvent]", OnNativeAdLoaded);
    }
    public void NativeAdOnFailedToLoadEvent(string message) => LoadFailed(AdFormat.NATIVE_AD, "[NativeAd.OnFailedToLoadEvent]: ", message, _updateNativeAdRequest);
    public void NativeAdOnShowEvent() => Shown(AdFormat.NATIVE_AD, "[NativeAd.OnShowEvent]");
    public void NativeAdOnImpressionRecordedEvent() => Log("[NativeAd.OnImpressionRecordedEvent]", AdFormat.NATIVE_AD, true);
    public void NativeAdOnClickedEvent() => Clicked(AdFormat.NATIVE_AD, "[NativeAd.OnClickEvent]", OnNativeAdClicked);
    /// <summary>
    /// Does not use FullScreenClosed because a native ad is not a full-screen one: going through it
    /// would restart the full-screen interval and hold back the next interstitial.
    /// </summary>
    public void NativeAdOnClosedEvent()
    {
        Count(Stats.Closed, AdFormat.NATIVE_AD);
        Log("[NativeAd.OnClosedEvent]", AdFormat.NATIVE_AD, true);
        m_showingAdFormat[(int)AdFormat.NATIVE_AD] = false;
        OnNativeAdClosed?.Invoke();
        Subscribe(_updateNativeAdRequest!);
    }
}
