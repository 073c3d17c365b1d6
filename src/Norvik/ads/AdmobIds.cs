namespace Norvik;

/// <summary>The AdMob app id and ad-unit ids of one platform.</summary>
public sealed class AdmobIds
{
    public string appId = "";
    public PhasesAdIds banner = new();
    public PhasesAdIds interstitial = new();
    public string rewarded = "";
    public string rewardedInterstitial = "";
    public string appOpenAd = "";
    public string native = "";

    /// <summary>Google's published sample ad units for Android.</summary>
    public static AdmobIds AndroidTestIds() => new()
    {
        banner = PhasesAdIds.All("ca-app-pub-3940256099942544/6300978111"),
        interstitial = PhasesAdIds.All("ca-app-pub-3940256099942544/1033173712"),
        rewarded = "ca-app-pub-3940256099942544/5224354917",
        rewardedInterstitial = "ca-app-pub-3940256099942544/5354046379",
        appOpenAd = "ca-app-pub-3940256099942544/9257395921",
        native = "ca-app-pub-3940256099942544/2247696110",
    };

    /// <summary>
    /// The studio's Android ids. These are placeholders of the network's form; the release build replaces
    /// them with the studio's own units.
    /// </summary>
    public static AdmobIds StudioAndroid() => new()
    {
        appId = "ca-app-pub-1024768200000000~1000000000",
        banner = new PhasesAdIds("ca-app-pub-1024768200000000/1000000001", "ca-app-pub-1024768200000000/1000000002", "ca-app-pub-1024768200000000/1000000003"),
        interstitial = new PhasesAdIds("ca-app-pub-1024768200000000/2000000001", "ca-app-pub-1024768200000000/2000000002", "ca-app-pub-1024768200000000/2000000003"),
        rewarded = "ca-app-pub-1024768200000000/3000000001",
        rewardedInterstitial = "ca-app-pub-1024768200000000/4000000001",
        appOpenAd = "ca-app-pub-1024768200000000/5000000001",
        native = "ca-app-pub-1024768200000000/6000000001",
    };
}
