namespace Norvik;

/// <summary>What the popup scheduler needs of the remote configuration.</summary>
public interface IPopupRemoteConfig
{
    bool IsInitialized();
    /// <summary>The remote text under <paramref name="key"/>; empty when missing.</summary>
    string GetValue(string key);
    event Action? OnInitializationPass;
}

/// <summary>What the popup scheduler needs of the ads manager.</summary>
public interface IPopupAds
{
    event Action? OnInterstitialClosed;
    bool WillInterstitialBeShown();
    void ShowInterstitialAd();
    void SetAppPausedInternally();
}

/// <summary>The run's <see cref="FirebaseManager"/>, looked up at each call.</summary>
public sealed class FirebasePopupRemoteConfig : IPopupRemoteConfig
{
    public static readonly FirebasePopupRemoteConfig Shared = new();

    public bool IsInitialized() => FirebaseManager.Instance?.IsInitialized() ?? false;

    public string GetValue(string key) => FirebaseManager.Instance?.GetValue(key) ?? "";

    public event Action? OnInitializationPass
    {
        add { if (FirebaseManager.Instance is { } f) f.OnInitializationPass += value; }
        remove { if (FirebaseManager.Instance is { } f) f.OnInitializationPass -= value; }
    }
}

/// <summary>The run's <see cref="AdsManager"/>, looked up at each call; without one no interstitial will show.</summary>
public sealed class AdsManagerPopupAds : IPopupAds
{
    public static readonly AdsManagerPopupAds Shared = new();

    public event Action? OnInterstitialClosed
    {
        add { if (AdsManager.Instance is { } a) a.OnInterstitialClosed += value; }
        remove { if (AdsManager.Instance is { } a) a.OnInterstitialClosed -= value; }
    }

    public bool WillInterstitialBeShown() => AdsManager.Instance?.WillInterstitialBeShown() ?? false;
    public void ShowInterstitialAd() => AdsManager.Instance?.ShowInterstitialAd();
    public void SetAppPausedInternally() => AdsManager.Instance?.SetAppPausedInternally();
}
