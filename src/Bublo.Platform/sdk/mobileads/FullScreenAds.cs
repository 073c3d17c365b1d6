using Bublo.Platform.Engine;

namespace Bublo.Platform.Sdk.MobileAds;

/// <summary>A loaded full-screen test ad. Shown once; its events arrive on a worker thread.</summary>
public abstract class FullScreenAd
{
    private readonly ResponseInfo _response;
    private bool _shown;
    private volatile bool _destroyed;

    private protected FullScreenAd(MobileAdsSdk sdk, AdKind kind, string adUnitId, ResponseInfo response)
    {
        Sdk = sdk;
        Kind = kind;
        AdUnitId = adUnitId;
        _response = response;
    }

    internal MobileAdsSdk Sdk { get; }
    public AdKind Kind { get; }
    public string AdUnitId { get; }
    public bool IsDestroyed => _destroyed;

    public event Action? OnAdFullScreenContentOpened;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdFullScreenContentClosed;
    public event Action? OnAdClicked;
    public event Action<AdValue>? OnAdPaid;

    public bool CanShowAd() => !_shown && !_destroyed;
    public ResponseInfo GetResponseInfo() => _response;

    public void Destroy() => _destroyed = true;

    private protected void ShowCore(Action<Reward>? onReward)
    {
        if (!Sdk.Engine.Dispatcher.IsMainThread)
        {
            Sdk.ExecuteInUpdate(() => ShowCore(onReward));
            return;
        }
        if (!CanShowAd())
        {
            var error = new AdError(AdErrorCode.InternalError, _destroyed ? "The ad has been destroyed." : "The ad has already been shown.");
            Sdk.RaiseOffThread(() => OnAdFullScreenContentFailed?.Invoke(error));
            return;
        }
        _shown = true;
        TestAdOverlay.Open(this, onReward);
    }

    internal void RaiseOpened()
    {
        var paid = Sdk.NextPaidValue();
        Sdk.RaiseOffThread(() =>
        {
            OnAdFullScreenContentOpened?.Invoke();
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(paid);
        });
    }

    internal void RaiseClicked() => Sdk.RaiseOffThread(() => OnAdClicked?.Invoke());
    internal void RaiseClosed() => Sdk.RaiseOffThread(() => OnAdFullScreenContentClosed?.Invoke());

    internal void RaiseReward(Action<Reward>? onReward)
    {
        if (onReward == null) return;
        var reward = new Reward("coins", 1);
        Sdk.RaiseOffThread(() => onReward(reward));
    }

    /// <summary>Loads one ad; <paramref name="answer"/> runs on a worker thread with the ad or the error.</summary>
    private protected static void LoadCore<T>(MobileAdsSdk sdk, AdKind kind, string adUnitId, AdRequest request, Func<ResponseInfo, T> create, Action<T?, LoadAdError?> answer)
        where T : FullScreenAd
    {
        ArgumentNullException.ThrowIfNull(sdk);
        ArgumentNullException.ThrowIfNull(answer);
        sdk.Load(kind, adUnitId ?? "", request ?? new AdRequest(), (error, response) =>
        {
            if (error != null || response == null) answer(null, error ?? new LoadAdError(AdErrorCode.InternalError, "Internal error."));
            else answer(create(response), null);
        });
    }
}

public sealed class InterstitialAd : FullScreenAd
{
    private InterstitialAd(MobileAdsSdk sdk, string id, ResponseInfo r) : base(sdk, AdKind.Interstitial, id, r) { }

    public static void Load(MobileAdsSdk sdk, string adUnitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> answer) =>
        LoadCore(sdk, AdKind.Interstitial, adUnitId, request, r => new InterstitialAd(sdk, adUnitId, r), answer);

    public void Show() => ShowCore(null);
}

public sealed class AppOpenAd : FullScreenAd
{
    private AppOpenAd(MobileAdsSdk sdk, string id, ResponseInfo r) : base(sdk, AdKind.AppOpen, id, r) { }

    public static void Load(MobileAdsSdk sdk, string adUnitId, AdRequest request, Action<AppOpenAd?, LoadAdError?> answer) =>
        LoadCore(sdk, AdKind.AppOpen, adUnitId, request, r => new AppOpenAd(sdk, adUnitId, r), answer);

    public void Show() => ShowCore(null);
}

public sealed class RewardedAd : FullScreenAd
{
    private RewardedAd(MobileAdsSdk sdk, string id, ResponseInfo r) : base(sdk, AdKind.Rewarded, id, r) { }

    public static void Load(MobileAdsSdk sdk, string adUnitId, AdRequest request, Action<RewardedAd?, LoadAdError?> answer) =>
        LoadCore(sdk, AdKind.Rewarded, adUnitId, request, r => new RewardedAd(sdk, adUnitId, r), answer);

    /// <summary>Shows the ad; <paramref name="onUserEarnedReward"/> runs on a worker thread once it has played long enough.</summary>
    public void Show(Action<Reward> onUserEarnedReward) => ShowCore(onUserEarnedReward);
}

public sealed class RewardedInterstitialAd : FullScreenAd
{
    private RewardedInterstitialAd(MobileAdsSdk sdk, string id, ResponseInfo r) : base(sdk, AdKind.RewardedInterstitial, id, r) { }

    public static void Load(MobileAdsSdk sdk, string adUnitId, AdRequest request, Action<RewardedInterstitialAd?, LoadAdError?> answer) =>
        LoadCore(sdk, AdKind.RewardedInterstitial, adUnitId, request, r => new RewardedInterstitialAd(sdk, adUnitId, r), answer);

    public void Show(Action<Reward> onUserEarnedReward) => ShowCore(onUserEarnedReward);
}
