using System.Text.Json;

namespace Norvik;

/// <summary>The remote ad settings ("AdSettings"); field names are the document's keys, missing keys keep these defaults.</summary>
public sealed class RemoteConfigStructure
{
    public int TimeNoAds { get; set; } = 100;
    public int TimeHighCPM { get; set; } = 100;
    public int TimeMediumCPM { get; set; } = 100;
    public int RAM_Limit_GB { get; set; } = 2;
    public int LowEndTimeNoAds { get; set; } = 200;
    public int LowEndTimeHighCPM { get; set; } = 200;
    public int LowEndTimeMediumCPM { get; set; } = 200;
    public float TimeBetweenFullScreenAds { get; set; } = 30f;
    public int ActionWithANR { get; set; }
    public int NativeAdOrder { get; set; } = -1;

    private static readonly JsonSerializerOptions Json = new()
    {
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// The settings in <paramref name="text"/>, or null with why they cannot be read; logs nothing. A number that
    /// is not finite still reads (see <see cref="ReplaceNonFinite"/>).
    /// </summary>
    public static RemoteConfigStructure? Read(string text, out string? error)
    {
        try
        {
            var settings = JsonSerializer.Deserialize<RemoteConfigStructure>(text, Json);
            error = settings == null ? "null" : null;
            return settings;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    public int GetTimeNoAds(bool isLowMemoryDevice) => isLowMemoryDevice ? LowEndTimeNoAds : TimeNoAds;
    public int GetTimeHighCPM(bool isLowMemoryDevice) => isLowMemoryDevice ? LowEndTimeHighCPM : TimeHighCPM;
    public int GetTimeMediumCPM(bool isLowMemoryDevice) => isLowMemoryDevice ? LowEndTimeMediumCPM : TimeMediumCPM;

    /// <summary>The accumulated played time at which <paramref name="phase"/> ends; 0 for the last phase.</summary>
    /// <remarks>Summed in 64 bits: remote lengths near int.MaxValue must mean "never", not wrap to a short phase.</remarks>
    public long GetPhaseTime(AdPhase phase, bool isLowMemoryDevice) => phase switch
    {
        AdPhase.NO_ADS => GetTimeNoAds(isLowMemoryDevice),
        AdPhase.HIGH_CPM => (long)GetTimeNoAds(isLowMemoryDevice) + GetTimeHighCPM(isLowMemoryDevice),
        AdPhase.MEDIUM_CPM => (long)GetTimeNoAds(isLowMemoryDevice) + GetTimeHighCPM(isLowMemoryDevice) + GetTimeMediumCPM(isLowMemoryDevice),
        _ => 0,
    };

    /// <summary>
    /// Puts every number that is not finite (NaN, an infinity, a value beyond the field's range) back to the
    /// field's default; returns each field mended with the default it took.
    /// </summary>
    public List<(string Field, float Default)> ReplaceNonFinite()
    {
        var mended = new List<(string, float)>();
        if (!float.IsFinite(TimeBetweenFullScreenAds))
        {
            TimeBetweenFullScreenAds = Defaults.TimeBetweenFullScreenAds;
            mended.Add((nameof(TimeBetweenFullScreenAds), TimeBetweenFullScreenAds));
        }
        return mended;
    }

    private static readonly RemoteConfigStructure Defaults = new();

    public void RemoveNegatives()
    {
        TimeNoAds = Math.Max(0, TimeNoAds);
        TimeHighCPM = Math.Max(0, TimeHighCPM);
        TimeMediumCPM = Math.Max(0, TimeMediumCPM);
        RAM_Limit_GB = Math.Max(0, RAM_Limit_GB);
        LowEndTimeNoAds = Math.Max(0, LowEndTimeNoAds);
        LowEndTimeHighCPM = Math.Max(0, LowEndTimeHighCPM);
        LowEndTimeMediumCPM = Math.Max(0, LowEndTimeMediumCPM);
    }
}
