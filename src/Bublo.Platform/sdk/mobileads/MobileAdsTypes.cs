namespace Bublo.Platform.Sdk.MobileAds;

public enum TagForChildDirectedTreatment { Unspecified = -1, False = 0, True = 1 }

public enum TagForUnderAgeOfConsent { Unspecified = -1, False = 0, True = 1 }

public static class MaxAdContentRating
{
    public const string Unspecified = "";
    public const string G = "G";
    public const string PG = "PG";
    public const string T = "T";
    public const string MA = "MA";
}

/// <summary>Settings every request of the run carries; they must be in place before the SDK starts.</summary>
public sealed record RequestConfiguration
{
    public TagForChildDirectedTreatment TagForChildDirectedTreatment { get; init; } = TagForChildDirectedTreatment.Unspecified;
    public TagForUnderAgeOfConsent TagForUnderAgeOfConsent { get; init; } = TagForUnderAgeOfConsent.Unspecified;
    public string MaxAdContentRating { get; init; } = Sdk.MobileAds.MaxAdContentRating.Unspecified;
}

/// <summary>One ad request: network extras by key.</summary>
public sealed class AdRequest
{
    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Extras => _extras;

    public AdRequest AddExtra(string key, string value)
    {
        _extras[key] = value;
        return this;
    }
}

public enum AdPosition { Top, Bottom, Center }

public enum Orientation { Current, Landscape, Portrait }

/// <summary>A banner size in density-independent pixels.</summary>
public sealed record AdSize(int Width, int Height, bool IsAdaptive = false)
{
    public const int FullWidth = -1;
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize Leaderboard = new(728, 90);

    /// <summary>An anchored adaptive banner as wide as <paramref name="widthDp"/> (FullWidth: the screen).</summary>
    public static AdSize AnchoredAdaptive(Orientation orientation, int widthDp) => new(widthDp, 0, true);
}

public static class AdErrorCode
{
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;

    public static string MessageOf(int code) => code switch
    {
        InternalError => "Internal error.",
        InvalidRequest => "Invalid request.",
        NetworkError => "Network error.",
        NoFill => "No fill.",
        _ => "Error " + code + ".",
    };
}

public class AdError
{
    public AdError(int code, string message, string domain = "com.google.android.gms.ads")
    {
        Code = code;
        Message = message;
        Domain = domain;
    }

    public int Code { get; }
    public string Message { get; }
    public string Domain { get; }

    public string GetMessage() => Message;
    public int GetCode() => Code;
    public override string ToString() => $"{Code}: {Message}";
}

public sealed class LoadAdError : AdError
{
    public LoadAdError(int code, string message) : base(code, message) { }
}

public enum AdValuePrecision { Unknown, Estimated, PublisherProvided, Precise }

/// <summary>What one impression earned: an amount in millionths of the currency.</summary>
public sealed record AdValue(long Value, string CurrencyCode, AdValuePrecision Precision = AdValuePrecision.Estimated);

public sealed record Reward(string Type, double Amount);

public sealed class ResponseInfo
{
    public const string AdMobAdapterClassName = "com.google.ads.mediation.admob.AdMobAdapter";

    public ResponseInfo(string responseId, string mediationAdapterClassName)
    {
        ResponseId = responseId;
        MediationAdapterClassName = mediationAdapterClassName;
    }

    public string ResponseId { get; }
    public string MediationAdapterClassName { get; }

    public string GetResponseId() => ResponseId;
    public string GetMediationAdapterClassName() => MediationAdapterClassName;
}

public sealed class InitializationStatus
{
    internal InitializationStatus(string version) => Version = version;
    public string Version { get; }
}

public enum AdKind { Banner, Interstitial, Rewarded, RewardedInterstitial, AppOpen }

/// <summary>What the SDK was asked, kept for tests and the run log.</summary>
public sealed record RecordedRequest(AdKind Kind, string AdUnitId, IReadOnlyDictionary<string, string> Extras, RequestConfiguration Configuration, AdSize? Size = null, AdPosition? Position = null);
