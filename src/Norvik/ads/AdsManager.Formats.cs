/*
 * Requests and shows the ads of each format through the network that GetNetwork returns for it.
 * Interstitial, rewarded, app-open and native ads each have a check on OnUpdateRequestCheck, which
 * removes itself once it has sent a request and is put back through Subscribe. Banners have no
 * such check: ShowBanner requests one when none is loaded. The show methods pass their gates, set
 * the format's m_showingAdFormat flag and then call the network. CacheRequestChecks must run
 * before anything subscribes, because the cached delegates are null until then.
 */
using System.Collections;
using Bublo.Platform.Engine;

namespace Norvik;

/// <summary>The formats' request checks and show operations.</summary>
public sealed partial class AdsManager
{
    private Routine? _bannerReset;
    private Action? _updateInterstitialRequest, _updateRewardedRequest, _updateRewardedInterstitialRequest, _updateAppOpenAdRequest, _updateNativeAdRequest;

    private bool IsReady => IsInitialized();

    private void CacheRequestChecks()
    {
        // made once, so subscribing again after every close allocates nothing
        _updateInterstitialRequest = UpdateInterstitialRequest;
        _updateRewardedRequest = UpdateRewardedRequest;
        _updateRewardedInterstitialRequest = UpdateRewardedInterstitialRequest;
        _updateAppOpenAdRequest = UpdateAppOpenAdRequest;
        _updateNativeAdRequest = UpdateNativeAdRequest;
    }

    private void Subscribe(Action check)
    {
        // Removing first keeps a check from being on the event twice; removing one that is absent
        // does nothing.
        OnUpdateRequestCheck -= check;
        OnUpdateRequestCheck += check;
    }

    private void RegisterUpdateInterstitialRequest() => Subscribe(_updateInterstitialRequest!);
    private void RegisterUpdateRewardedRequest() => Subscribe(_updateRewardedRequest!);
    private void RegisterUpdateRewardedInterstitialRequest() => Subscribe(_updateRewardedInterstitialRequest!);
    private void RegisterUpdateAppOpenAdRequest() => Subscribe(_updateAppOpenAdRequest!);
    private void RegisterUpdateNativeAdRequest() => Subscribe(_updateNativeAdRequest!);

    private void CheckShowBannerOnInitialize()
    {
        // Carries out a wish for a banner that ShowBanner stored before the manager was ready.
        if (ShouldShowBanner()) ShowBanner(false);
    }

    /// <summary>The common gate of a background request: interval, showing, already requested.</summary>
    private bool MayRequest(AdFormat f, bool testShowing)
    {
        int i = (int)f;
        // With 10 seconds between requests and the last one at 100, a check at 109 is refused and
        // one at 110 passes.
        if (RealNow - m_lastTimeAdRequested[i] < m_timeBetweenAdRequests) return false;
        if (testShowing && m_showingAdFormat[i]) return false;
        return !IsAdFormatRequested(f);
    }

    private void UpdateInterstitialRequest()
    {
        if (m_currentAdPhase == AdPhase.NO_ADS) return;
        if (!MayRequest(AdFormat.INTERSTITIAL, true)) return;
        var net = GetNetwork(AdFormat.INTERSTITIAL);
        // Returning here leaves the check subscribed, so it tries again on a later update.
        if (net == null) return;
        if (net.IsInterstitialAdLoaded())
        {
            Log("Interstitial already loaded. Request interstitial cancelled", AdFormat.INTERSTITIAL, true);
            return;
        }
        Log(PhaseName(m_currentAdPhase), AdFormat.INTERSTITIAL, true);
        SendRequest(AdFormat.INTERSTITIAL);
        // One request at a time: the check stays off the event until something subscribes it
        // again.
        OnUpdateRequestCheck -= _updateInterstitialRequest;
    }

    private void UpdateRewardedRequest()
    {
        // Has no NO_ADS test, unlike the interstitial check, so rewarded ads are still requested
        // in that phase.
        if (!MayRequest(AdFormat.REWARDED, true)) return;
        var net = GetNetwork(AdFormat.REWARDED);
        if (net == null) return;
        if (net.IsRewardedAdLoaded())
        {
            Log("Rewarded already loaded. Request rewarded cancelled", AdFormat.REWARDED, true);
            return;
        }
        Log("Requesting rewarded ad...", AdFormat.REWARDED, true);
        SendRequest(AdFormat.REWARDED);
        OnUpdateRequestCheck -= _updateRewardedRequest;
    }

    private void UpdateRewardedInterstitialRequest()
    {
        // Follows the rewarded check, again without a test of the ad phase.
        if (!MayRequest(AdFormat.REWARDED_INTERSTITIAL, true)) return;
        var net = GetNetwork(AdFormat.REWARDED_INTERSTITIAL);
        if (net == null) return;
        if (net.IsRewardedInterstitialAdLoaded())
        {
            Log("Rewarded Interstitial already loaded. Request rewarded interstitial cancelled", AdFormat.REWARDED_INTERSTITIAL, true);
            return;
        }
        Log("Requesting rewarded interstitial ad...", AdFormat.REWARDED_INTERSTITIAL, true);
        SendRequest(AdFormat.REWARDED_INTERSTITIAL);
        OnUpdateRequestCheck -= _updateRewardedInterstitialRequest;
    }

    private void UpdateNativeAdRequest()
    {
        if (m_currentAdPhase == AdPhase.NO_ADS) return;
        // Passes false because a native ad may be replaced while it is on display.
        if (!MayRequest(AdFormat.NATIVE_AD, false)) return;
        var net = GetNetwork(AdFormat.NATIVE_AD);
        if (net == null) return;
        // The old resources and the old ad are released before the new request. Until new
        // resources are made, GetNativeAdResources returns null.
        m_nativeAdResources?.Destroy();
        m_nativeAdResources = null;
        if (net.IsNativeAdLoaded()) net.SystemDestroyNativeAd();
        SendRequest(AdFormat.NATIVE_AD);
        OnUpdateRequestCheck -= _updateNativeAdRequest;
    }

    // ---- banner ----

    public bool ShouldShowBanner() => IsUsingAdFormat(AdFormat.BANNER) && m_hasToShowBanner;
    public bool IsBannerShowing() => m_showingAdFormat[(int)AdFormat.BANNER];

    /// <summary>
    /// Gives 0 before initialization and when the banner format has no network, so a layout can use
    /// the result without a test of its own.
    /// </summary>
    public float GetBannerHeight() => IsReady && GetNetwork(AdFormat.BANNER) is AdsNetwork net ? net.GetBannerHeight() : 0f;

    public void ShowBanner(bool collapsible)
    {
        if (!IsUsingAdFormat(AdFormat.BANNER))
        {
            Log("Not using banners. Show banner cancelled", AdFormat.BANNER, true);
            return;
        }
        // Stored before the readiness test, so a call made too early is remembered and
        // CheckShowBannerOnInitialize can act on it.
        m_hasToShowBanner = true;
        Log("Banner ENABLED", AdFormat.BANNER, true);
        if (!IsReady || m_currentAdPhase == AdPhase.NO_ADS) return;
        m_currentBanner = collapsible ? BannerType.COLLAPSIBLE : BannerType.NORMAL;
        var net = GetNetwork(AdFormat.BANNER)!;
        if (!net.IsBannerAdLoaded())
        {
            // Only asks for a banner: the showing flag stays unset and OnBannerShown is not raised
            // by this call.
            RequestBanner(net);
            return;
        }
        if (IsBannerShowing()) return;
        m_showingAdFormat[(int)AdFormat.BANNER] = true;
        net.SystemShowBanner();
        OnBannerShown?.Invoke();
    }

    private void RequestBanner(AdsNetwork net)
    {
        // Repeated ShowBanner calls must not pile up requests while one is still open.
        if (IsAdFormatRequested(AdFormat.BANNER)) return;
        if (!net.IsSDKInitialized()) return;
        SendRequest(AdFormat.BANNER);
    }

    public void HideBanner()
    {
        if (!IsUsingAdFormat(AdFormat.BANNER))
        {
            Log("Not using banners. Hide banner cancelled", AdFormat.BANNER, true);
            return;
        }
        // Done first, because a reset that is still waiting would call ShowBanner and undo the
        // hide.
        CancelBannerReset();
        m_hasToShowBanner = false;
        Log("Banner HIDDEN", AdFormat.BANNER, true);
        if (!IsReady || m_currentAdPhase == AdPhase.NO_ADS) return;
        m_currentBanner = BannerType.NONE;
        var net = GetNetwork(AdFormat.BANNER)!;
        // With no banner loaded there is nothing to hide; the cleared m_hasToShowBanner already
        // records that none is wanted.
        if (!net.IsBannerAdLoaded()) return;
        m_showingAdFormat[(int)AdFormat.BANNER] = false;
        net.SystemHideBanner();
    }

    public void DestroyBanner()
    {
        CancelBannerReset();
        m_currentBanner = BannerType.NONE;
        if (m_currentAdPhase == AdPhase.NO_ADS) return;
        m_hasToShowBanner = false;
        Log("Banner DISABLED", AdFormat.BANNER, true);
        if (!IsReady || !IsUsingAdFormat(AdFormat.BANNER)) return;
        var net = GetNetwork(AdFormat.BANNER)!;
        if (!net.IsBannerAdLoaded()) return;
        // The flag must fall with the banner, or ShowBanner would take it for still showing and
        // return early.
        m_showingAdFormat[(int)AdFormat.BANNER] = false;
        net.SystemDestroyBanner();
    }

    /// <summary>
    /// True only while the reset makes its own DestroyBanner call, so that CancelBannerReset does
    /// not stop the very coroutine that is running.
    /// </summary>
    private bool _resettingBanner;

    private IEnumerator ResetBannerSystem()
    {
        if (IsUsingAdFormat(AdFormat.BANNER))
        {
            _resettingBanner = true;
            DestroyBanner();
            _resettingBanner = false;
            // DestroyBanner has cleared m_hasToShowBanner, so during this half second no banner is
            // wanted; the ShowBanner call below sets it again.
            yield return new WaitForSeconds(0.5f);
            ShowBanner(false);
        }
        _bannerReset = null;
    }

    /// <summary>A destroy or hide from outside the reset means the screen wants no banner: the reset must not bring it back.</summary>
    private void CancelBannerReset()
    {
        // Does nothing for the reset's own destroy or when no reset is waiting.
        if (_resettingBanner || _bannerReset == null) return;
        StopCoroutine(_bannerReset);
        _bannerReset = null;
        Log("Banner reset cancelled", AdFormat.BANNER, true);
    }

    // ---- interstitial ----

    private bool FullScreenIntervalReached() => RealNow - m_lastTimeFullScreenAdShown > m_adsInfo.TimeBetweenFullScreenAds;

    public void ShowInterstitialAd()
    {
        if (m_currentAdPhase == AdPhase.NO_ADS || !IsUsingAdFormat(AdFormat.INTERSTITIAL)) return;
        // Counts from the last full-screen ad shown, and the interval must be exceeded: with 30
        // seconds and an ad at 100, a call at 130 is still refused.
        if (!FullScreenIntervalReached())
        {
            Log("Max interstitial interval has not been reached. Show interstitial cancelled", AdFormat.INTERSTITIAL, true);
            return;
        }
        if (IsAdFormatShowing(AdFormat.INTERSTITIAL) || !IsReady) return;
        // A second limit, measured from the moment another full-screen ad closed, so a long ad
        // does not use up the pause while it plays.
        if (TooSoonAfterAnotherFullScreenAd())
        {
            Log("Another full-screen ad is showing or closed less than " + m_minSecondsAfterAnyFullScreenAd.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " s ago. Show interstitial cancelled", AdFormat.INTERSTITIAL, true);
            return;
        }
        var net = GetNetwork(AdFormat.INTERSTITIAL)!;
        if (net.IsInterstitialAdLoaded())
        {
            // The ad can take focus from the app and so raise away notifications; this mark makes
            // ShowAppOpenAd cancel its next attempt.
            m_appPausedInternally = true;
            Log("Interstitial is loaded -> Showing interstitial...", AdFormat.INTERSTITIAL, true);
            m_showingAdFormat[(int)AdFormat.INTERSTITIAL] = true;
            net.SystemShowInterstitial();
        }
        else Log("Interstitial not loaded. Show interstitial cancelled", AdFormat.INTERSTITIAL, true);
    }

    /// <summary>
    /// Predicts ShowInterstitialAd from the phase, both intervals and the load state, without
    /// showing or logging. A new gate there is needed here too. It does not test whether an
    /// interstitial is already showing.
    /// </summary>
    public bool WillInterstitialBeShown() =>
        m_currentAdPhase != AdPhase.NO_ADS && FullScreenIntervalReached() && !TooSoonAfterAnotherFullScreenAd() && IsInterstitialAdLoaded();

    private bool TooSoonAfterAnotherFullScreenAd()
    {
        // Zero or less turns off the whole rule, including the test for ads still open.
        if (m_minSecondsAfterAnyFullScreenAd <= 0f) return false;
        // An ad still on screen has no close time yet, so it must be caught by its flag.
        if (IsAdFormatShowing(AdFormat.REWARDED) || IsAdFormatShowing(AdFormat.REWARDED_INTERSTITIAL) || IsAdFormatShowing(AdFormat.APP_OPEN_AD)) return true;
        // With a minimum of 5 seconds and a close at 60, 64 is too soon and 65 is allowed.
        return RealNow - _lastAnyFullScreenAdClosed < m_minSecondsAfterAnyFullScreenAd;
    }

    public bool IsInterstitialAdLoaded() => IsLoaded(AdFormat.INTERSTITIAL);
    public bool IsRewardedAdLoaded() => IsLoaded(AdFormat.REWARDED);
    public bool IsRewardedInterstitialAdLoaded() => IsLoaded(AdFormat.REWARDED_INTERSTITIAL);
    public bool IsNativeAdLoaded() => IsLoaded(AdFormat.NATIVE_AD);
    public bool IsAppOpenAdLoaded() => IsLoaded(AdFormat.APP_OPEN_AD);

    private bool IsLoaded(AdFormat f)
    {
        // A format that is unused, has no network or is asked for before initialization counts as
        // not loaded.
        if (!IsReady || !IsUsingAdFormat(f)) return false;
        var net = GetNetwork(f);
        return f switch
        {
            AdFormat.BANNER => net?.IsBannerAdLoaded() == true,
            AdFormat.INTERSTITIAL => net?.IsInterstitialAdLoaded() == true,
            AdFormat.REWARDED => net?.IsRewardedAdLoaded() == true,
            AdFormat.REWARDED_INTERSTITIAL => net?.IsRewardedInterstitialAdLoaded() == true,
            AdFormat.APP_OPEN_AD => net?.IsAppOpenAdLoaded() == true,
            AdFormat.NATIVE_AD => net?.IsNativeAdLoaded() == true,
            _ => false,
        };
    }

    // ---- rewarded ----

    public void ShowRewarded() => ShowRewarded(null);
    public void ShowRewarded(Action? callback) => ShowRewardedFormat(AdFormat.REWARDED, callback);
    public void ShowRewardedInterstitial() => ShowRewardedInterstitial(null);
    public void ShowRewardedInterstitial(Action? callback) => ShowRewardedFormat(AdFormat.REWARDED_INTERSTITIAL, callback);

    private void ShowRewardedFormat(AdFormat f, Action? callback)
    {
        m_rewardedCallback = callback;
        // Neither the ad phase nor a full-screen interval is tested here, so those limits on
        // interstitials do not hold back rewarded ads.
        if (!IsUsingAdFormat(f) || IsAdFormatShowing(f) || !IsReady) return;
        bool rewarded = f == AdFormat.REWARDED;
        if (!IsLoaded(f))
        {
            Log(rewarded ? "Rewarded ad not loaded. Show rewarded ad cancelled" : "Rewarded Interstitial ad not loaded. Show rewarded interstitial ad cancelled", f, true);
            return;
        }
        // As with interstitials, keeps an app-open ad from following the focus change this ad can
        // cause.
        m_appPausedInternally = true;
        Log(rewarded ? "Rewarded ad is loaded -> Showing rewarded ad..." : "Rewarded Interstitial ad is loaded -> Showing rewarded interstitial ad...", f, true);
        m_showingAdFormat[(int)f] = true;
        var net = GetNetwork(f)!;
        if (rewarded) net.SystemShowRewarded();
        else net.SystemShowRewardedInterstitial();
    }

    // ---- native and app open ----

    public NativeAdResources? GetNativeAdResources(NativeAdDisplayObjects objects)
    {
        if (m_currentAdPhase == AdPhase.NO_ADS || !IsUsingAdFormat(AdFormat.NATIVE_AD)) return null;
        // The resources are missing before they are first made and again after
        // UpdateNativeAdRequest destroys them, so callers must handle null.
        if (m_nativeAdResources == null)
        {
            Log("Native Ad Resources not created.  Register native ad objects cancelled", AdFormat.NONE, true);
            return null;
        }
        if (!IsReady) return null;
        var net = GetNetwork(AdFormat.NATIVE_AD)!;
        if (!net.IsNativeAdLoaded())
        {
            Log("Native Ad not loaded. Register native ad objects cancelled", AdFormat.NATIVE_AD, true);
            return null;
        }
        // Each call registers the caller's objects with the network, then returns the shared
        // resources. The manager owns these and destroys them at the next native request, so a
        // caller must fetch them again after that.
        net.RegisterNativeAdResources(objects);
        return m_nativeAdResources;
    }

    public bool AppPausedInternally { get => m_appPausedInternally; set => m_appPausedInternally = value; }
}
