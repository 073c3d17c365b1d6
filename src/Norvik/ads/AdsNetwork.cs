using Bublo.Platform.Engine;

namespace Norvik;

/// <summary>The assets of a loaded native ad; filled out by the native ad display.</summary>
public partial class NativeAdResources
{
    public virtual void Destroy() { }
}

/// <summary>The scene objects a native ad is drawn into; filled out by the native ad display.</summary>
public partial class NativeAdDisplayObjects
{
}

/// <summary>
/// Adapter between the ads manager and one ad SDK, a component on the manager's own object. It reports every
/// outcome by calling the manager's handlers, always on the main thread. A format the adapter does not
/// override answers false to its Has…Ad() and is withdrawn by the manager.
/// </summary>
public abstract class AdsNetwork : Component
{
    private readonly List<Action> _sdkInitializedSubscribers = new();
    protected bool m_isSDKInitialized;

    /// <summary>Raised once when the SDK reports ready; subscribers added after that are never called.</summary>
    public event Action OnSDKInitialized
    {
        add
        {
            if (!m_isSDKInitialized) _sdkInitializedSubscribers.Add(value);
        }
        remove => _sdkInitializedSubscribers.Remove(value);
    }

    public abstract AdsNetworkType NetworkName { get; }
    public abstract void SetIds();
    public abstract void SetTestIds();
    /// <summary>Starts the SDK; ends, once it is ready, in <see cref="OnSDKInitializedEvent"/> on the main thread.</summary>
    public abstract void InitializeSDK();
    public abstract void DestroyAllAdFormats();
    public abstract void SendPaidEventToSingular();

    public bool IsSDKInitialized() => m_isSDKInitialized;

    /// <summary>Marks the SDK ready and raises <see cref="OnSDKInitialized"/> to its subscribers, in order, once.</summary>
    public virtual void OnSDKInitializedEvent()
    {
        var subscribers = _sdkInitializedSubscribers.ToArray();
        m_isSDKInitialized = true;
        foreach (var s in subscribers) s();
        // Cleared after the raise, so a subscriber added during it is dropped rather than kept for a later call.
        _sdkInitializedSubscribers.Clear();
    }

    public virtual void UnsubscribeAllEvents() => _sdkInitializedSubscribers.Clear();

    public void ShutDown()
    {
        if (!m_isSDKInitialized) return;
        DestroyAllAdFormats();
        UnsubscribeAllEvents();
    }

    /// <summary>Banner height as a fraction of the screen height.</summary>
    public float GetBannerHeight()
    {
        var screen = Engine.Screen;
        if (screen.Height <= 0) return 0f;
        float px = GetDP() * (screen.Dpi / 160f);
        return px / screen.Height;
    }

    private void NotImplemented(string operation) => Log.Error($"{NetworkName} does not implement {operation}");

    public virtual bool HasBannerAd() => false;
    public virtual bool IsBannerAdLoaded() => false;
    public virtual float GetDP() => 0f;
    public virtual void SystemShowBanner() => NotImplemented("ShowBanner");
    public virtual void SystemHideBanner() => NotImplemented("HideBanner");
    public virtual void SystemDestroyBanner() => NotImplemented("DestroyBanner");
    public virtual void SystemCreateBanner() => NotImplemented("CreateBanner");

    public virtual bool HasInterstitialAd() => false;
    public virtual bool IsInterstitialAdLoaded() => false;
    public virtual void SystemShowInterstitial() => NotImplemented("ShowInterstitial");
    public virtual void SystemDestroyInterstitial() => NotImplemented("DestroyInterstitial");
    public virtual void SystemCreateInterstitial() => NotImplemented("CreateInterstitial");

    public virtual bool HasRewardedAd() => false;
    public virtual bool IsRewardedAdLoaded() => false;
    public virtual void SystemShowRewarded() => NotImplemented("ShowRewarded");
    public virtual void SystemDestroyRewarded() => NotImplemented("DestroyRewarded");
    public virtual void SystemCreateRewarded() => NotImplemented("CreateRewarded");

    public virtual bool HasRewardedInterstitialAd() => false;
    public virtual bool IsRewardedInterstitialAdLoaded() => false;
    public virtual void SystemShowRewardedInterstitial() => NotImplemented("ShowRewardedInterstitial");
    public virtual void SystemDestroyRewardedInterstitial() => NotImplemented("DestroyRewardedInterstitial");
    public virtual void SystemCreateRewardedInterstitial() => NotImplemented("CreateRewardedInterstitial");

    public virtual bool HasAppOpenAd() => false;
    public virtual bool IsAppOpenAdLoaded() => false;
    public virtual void SystemShowAppOpenAd() => NotImplemented("ShowAppOpenAd");
    public virtual void SystemDestroyAppOpenAd() => NotImplemented("DestroyAppOpenAd");
    public virtual void SystemCreateAppOpenAd() => NotImplemented("CreateAppOpenAd");

    public virtual bool HasNativeAd() => false;
    public virtual bool IsNativeAdLoaded() => false;
    public virtual void SystemDestroyNativeAd() => NotImplemented("DestroyNativeAd");
    public virtual void SystemCreateNativeAd() => NotImplemented("CreateNativeAd");
    public virtual void RegisterNativeAdResources(NativeAdDisplayObjects objects) => NotImplemented("RegisterNativeAdResources");

    public virtual NativeAdResources? RetrieveNativeAdResources()
    {
        NotImplemented("RetrieveNativeAdResources");
        return null;
    }

    /// <summary>Whether the adapter can serve <paramref name="format"/> at all.</summary>
    public bool Has(AdFormat format) => format switch
    {
        AdFormat.BANNER => HasBannerAd(),
        AdFormat.INTERSTITIAL => HasInterstitialAd(),
        AdFormat.REWARDED => HasRewardedAd(),
        AdFormat.REWARDED_INTERSTITIAL => HasRewardedInterstitialAd(),
        AdFormat.APP_OPEN_AD => HasAppOpenAd(),
        AdFormat.NATIVE_AD => HasNativeAd(),
        _ => false,
    };

    /// <summary>Starts loading one ad of <paramref name="format"/>.</summary>
    public void SystemCreate(AdFormat format)
    {
        switch (format)
        {
            case AdFormat.BANNER: SystemCreateBanner(); break;
            case AdFormat.INTERSTITIAL: SystemCreateInterstitial(); break;
            case AdFormat.REWARDED: SystemCreateRewarded(); break;
            case AdFormat.REWARDED_INTERSTITIAL: SystemCreateRewardedInterstitial(); break;
            case AdFormat.APP_OPEN_AD: SystemCreateAppOpenAd(); break;
            case AdFormat.NATIVE_AD: SystemCreateNativeAd(); break;
        }
    }
}
