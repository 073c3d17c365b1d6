namespace Norvik;

/// <summary>
/// The LevelPlay mediation adapter. Its SDK is not part of this build: it keeps its keys and its place among
/// the networks, logs that it cannot start, and never reports ready.
/// </summary>
public sealed class LevelPlayAdsNetwork : AdsNetwork
{
    public string m_appKey_android = "";
    public string? m_appKey;

    public override AdsNetworkType NetworkName => AdsNetworkType.LEVELPLAY;

    public override void SetIds() => m_appKey = m_appKey_android;
    public override void SetTestIds() => SetIds();   // LevelPlay has no test keys

    public override void InitializeSDK() =>
        (GetComponent<AdsManager>() ?? AdsManager.Instance)?.Log(
            string.Format(System.Globalization.CultureInfo.InvariantCulture, "Can't initialize {0} SDK, add ADS_LEVELPLAY scipting symbol in ProjectSettings.", NetworkName), AdFormat.NONE, true);

    public override void DestroyAllAdFormats()
    {
        SystemDestroyBanner();
        SystemDestroyInterstitial();
        SystemDestroyRewarded();
    }

    public override void SendPaidEventToSingular() { }
}
