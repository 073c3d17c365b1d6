namespace Norvik;

/// <summary>Ad formats; the value indexes every per-format array of the ads manager. NONE is also the general log context.</summary>
public enum AdFormat
{
    NONE = -1,
    BANNER = 0,
    INTERSTITIAL = 1,
    REWARDED = 2,
    REWARDED_INTERSTITIAL = 3,
    APP_OPEN_AD = 4,
    NATIVE_AD = 5,
    Count = 6,
}

public enum BannerType
{
    NONE = 0,
    NORMAL = 1,
    COLLAPSIBLE = 2,
}

/// <summary>Ad pressure by accumulated play time.</summary>
public enum AdPhase
{
    NO_ADS = -1,
    HIGH_CPM = 0,
    MEDIUM_CPM = 1,
    NORMAL_CPM = 2,
}

/// <summary>The identity of an adapter; NONE means a format is not in use.</summary>
public enum AdsNetworkType
{
    NONE = -1,
    ADMOB = 0,
    LEVELPLAY = 1,
    X3M = 2,
}

/// <summary>The configured network combination.</summary>
public enum AdNetworksChoosen
{
    NONE = -1,
    ADMOB_LEVELPLAY = 0,
    ADMOB_X3M = 1,
}

/// <summary>What to do with the ads of a player who had ANRs in earlier runs.</summary>
public enum ActionsWithANR
{
    NONE = 0,
    CHANGE_TO_LEVELPLAY = 1,
    NOADS = 2,
}

public enum Region
{
    NONE = -1,
    RUSSIA = 0,
    NON_RUSSIA = 1,
}

/// <summary>The result of the region check.</summary>
public sealed class LocationInfo
{
    public readonly string? _countryCode;
    public readonly Region _region;

    public LocationInfo(string? countryCode, Region region)
    {
        _countryCode = countryCode;
        _region = region;
    }
}
