namespace Norvik;

/// <summary>XMediator app key and placement ids.</summary>
public sealed class XMediatorAdIds
{
    public string appKey = "";
    public string banner = "";
    public string interstitial = "";
    public string rewarded = "";

    /// <summary>The fixed test set: an app key of two numbers, and placements under it.</summary>
    public static XMediatorAdIds TestIds() => new()
    {
        appKey = "3-180",
        banner = "3-180/1136",
        interstitial = "3-180/1132",
        rewarded = "3-180/1134",
    };
}

/// <summary>
/// The XMediator mediation adapter. Its SDK is not part of this build: it keeps its ids, logs that it cannot
/// start, and never reports ready.
/// </summary>
public sealed class XMediatorAdsNetwork : AdsNetwork
{
    public XMediatorAdIds adIds = new();
    public XMediatorAdIds? current_adIds;
    public XMediatorAdIds test_adIds = XMediatorAdIds.TestIds();

    public override AdsNetworkType NetworkName => AdsNetworkType.X3M;

    public override void SetIds() => current_adIds = adIds;
    public override void SetTestIds() => current_adIds = test_adIds;

    public override void InitializeSDK() =>
        (GetComponent<AdsManager>() ?? AdsManager.Instance)?.Log(
            string.Format(System.Globalization.CultureInfo.InvariantCulture, "Can't initialize {0} SDK, add ADS_XMEDIATOR scipting symbol in ProjectSettings.", NetworkName), AdFormat.NONE, true);

    public override void DestroyAllAdFormats()
    {
        SystemDestroyBanner();
        SystemDestroyInterstitial();
        SystemDestroyRewarded();
    }

    public override void UnsubscribeAllEvents() => base.UnsubscribeAllEvents();

    public override void SendPaidEventToSingular() { }
}
