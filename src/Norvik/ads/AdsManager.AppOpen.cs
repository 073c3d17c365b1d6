/*
 * Counts the times the app goes away or comes back, tries an app-open ad at each multiple of
 * m_appOpenAdFrequency, and keeps an ad requested for it. Engine focus and pause events are
 * reduced to changes of _away, which reach OnApplicationPauseNotification and from there
 * ShowAppOpenAd. The report methods record the load time and the showing state. A sent request
 * takes the check off OnUpdateRequestCheck, and the close report puts it back.
 */
using Bublo.Platform.Engine;

namespace Norvik;

/// <summary>App-open ads: shown when the player comes back to the app, unless the app itself sent them away.</summary>
public sealed partial class AdsManager
{
    public const float APP_OPEN_ADD_MAX_HOURS_LOADED = 4f;

    private int m_appClosedTimes;
    /// <summary>
    /// Makes the first notification after launch count for nothing.
    /// </summary>
    private bool m_appJustLaunchedPause = true;
    private DateTime m_appOpenAdLoadTime = DateTime.MinValue;
    private bool _away;
    private bool _notificationsOn;
    private Action<bool>? _onFocus, _onPause;

    /// <summary>The UTC clock the app-open ad's age is measured with.</summary>
    public Func<DateTime>? UtcNow { get; set; }

    private DateTime NowUtc() => UtcNow?.Invoke() ?? Engine.TimeProvider.GetUtcNow().UtcDateTime;

    public int AppClosedTimes => m_appClosedTimes;
    public DateTime AppOpenAdLoadTime => m_appOpenAdLoadTime;

    public int GetAppOpenAdFrequency() => m_appOpenAdFrequency;
    public void SetAppPausedInternally() => m_appPausedInternally = true;

    private void StartAppOpenNotifications()
    {
        if (_notificationsOn) return;
        _notificationsOn = true;
        // on a desktop "paused" is the window being unfocused or minimized; one notification per change of that
        _onFocus ??= _ => OnPlatformAwayChanged();
        // Both delegates stay in fields, so StopAppOpenNotifications removes the very ones added
        // here.
        _onPause ??= _ => OnPlatformAwayChanged();
        Engine.ApplicationFocus += _onFocus;
        Engine.ApplicationPause += _onPause;
        // The starting state must be known before the first event, since OnPlatformAwayChanged
        // reports only a difference from it.
        _away = !Engine.HasFocus || Engine.IsPaused;
        // a phone notifies once at launch; the desktop does not, so the manager's start stands in for it
        OnApplicationPauseNotification(_away);
    }

    private void StopAppOpenNotifications()
    {
        if (!_notificationsOn) return;
        _notificationsOn = false;
        Engine.ApplicationFocus -= _onFocus;
        Engine.ApplicationPause -= _onPause;
    }

    private void OnPlatformAwayChanged()
    {
        // Losing focus and pausing can both be raised for one departure; joining them into one
        // state makes the second event a repeat that is dropped.
        bool away = !Engine.HasFocus || Engine.IsPaused;
        if (away == _away) return;
        _away = away;
        OnApplicationPauseNotification(away);
    }

    /// <summary>The platform's pause or resume notification; which of the two it is does not matter.</summary>
    public void OnApplicationPauseNotification(bool paused)
    {
        if (m_appJustLaunchedPause)
        {
            m_appJustLaunchedPause = false;
            return;
        }
        // Leaving and returning both count. With a frequency of 2, leaving makes 1 and returning
        // makes 2, so the ad is tried on the return. Zero or less turns the feature off and keeps
        // the remainder from dividing by zero.
        m_appClosedTimes++;
        if (m_appOpenAdFrequency > 0 && m_appClosedTimes % m_appOpenAdFrequency == 0 && IsReady) ShowAppOpenAd();
    }

    public void ShowAppOpenAd()
    {
        var f = AdFormat.APP_OPEN_AD;
        if (!IsUsingAdFormat(f)) return;
        // The mark works once: it cancels this attempt and is cleared, so the next one can show.
        // The interstitial and rewarded show methods set it too.
        if (m_appPausedInternally)
        {
            Log("App paused internally/intentionally. Show AppOpenAd cancelled", f, true);
            m_appPausedInternally = false;
            return;
        }
        if (!IsReady || m_currentAdPhase == AdPhase.NO_ADS || IsAdFormatShowing(f)) return;
        var net = GetNetwork(f)!;
        if (!net.IsAppOpenAdLoaded())
        {
            Log("AppOpenAd ad not loaded. Show AppOpenAd cancelled", f, true);
            return;
        }
        Log("AppOpenAd is loaded -> Showing AppOpenAd...", f, true);
        // Set before the network call, so another attempt finds the format showing and stops.
        m_showingAdFormat[(int)f] = true;
        net.SystemShowAppOpenAd();
    }

    private void UpdateAppOpenAdRequest()
    {
        var f = AdFormat.APP_OPEN_AD;
        if (m_currentAdPhase == AdPhase.NO_ADS) return;
        int i = (int)f;
        if (RealNow - m_lastTimeAdRequested[i] <= m_timeBetweenAdRequests || m_showingAdFormat[i] || IsAdFormatRequested(f)) return;
        var net = GetNetwork(f);
        if (net == null) return;
        // An ad aged 4 hours or more is destroyed first, so the loaded test below does not keep
        // it. The load time starts at DateTime.MinValue, so this also runs before the first load.
        if ((NowUtc() - m_appOpenAdLoadTime).TotalHours >= APP_OPEN_ADD_MAX_HOURS_LOADED) net.SystemDestroyAppOpenAd();
        if (net.IsAppOpenAdLoaded())
        {
            Log("OpenAppAd already loaded. Request AppOpenAd cancelled", f, true);
            return;
        }
        Log("Requesting App Open Ad...", f, true);
        SendRequest(f);
        OnUpdateRequestCheck -= _updateAppOpenAdRequest;
    }

    // ---- reports ----

    public void AppOpenAdOnLoadedEvent()
    {
        // The ad's age counts from this report, not from the request.
        m_appOpenAdLoadTime = NowUtc();
        Loaded(AdFormat.APP_OPEN_AD, "[AppOpenAd.OnLoadedEvent]", OnAppOpenAdLoaded);
    }

    public void AppOpenAdOnFailedToLoadEvent(string message) => LoadFailed(AdFormat.APP_OPEN_AD, "[AppOpenAd.OnFailedToLoadEvent]: ", message, _updateAppOpenAdRequest);
    public void AppOpenAdOnShowEvent() => Shown(AdFormat.APP_OPEN_AD, "[AppOpenAd.OnOpeningEvent]");
    public void AppOpenAdOnFailedToShowEvent(string message) => FailedToShow(AdFormat.APP_OPEN_AD, "[AppOpenAd.OnFailedToShowEvent]: ", message);
    public void AppOpenAdOnImpressionRecordedEvent() => Log("[AppOpenAd.OnImpressionRecordedEvent]", AdFormat.APP_OPEN_AD, true);
    public void AppOpenAdOnClickedEvent() => Clicked(AdFormat.APP_OPEN_AD, "[AppOpenAd.OnClickedEvent]", OnAppOpenAdClicked);

    public void AppOpenAdOnClosedEvent()
    {
        Log("[AppOpenAd.OnClosedEvent]", AdFormat.APP_OPEN_AD, true);
        // TooSoonAfterAnotherFullScreenAd measures the interstitial's pause from this time.
        _lastAnyFullScreenAdClosed = RealNow;
        m_showingAdFormat[(int)AdFormat.APP_OPEN_AD] = false;
        OnAppOpenAdClosed?.Invoke();
        Subscribe(_updateAppOpenAdRequest!);
    }
}
