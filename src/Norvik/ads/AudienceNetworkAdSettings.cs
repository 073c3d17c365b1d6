using Bublo.Platform.Engine;

namespace Norvik.AudienceNetwork;

/// <summary>Meta Audience Network's data-processing options. The call goes to an Android class that has no desktop counterpart.</summary>
public static class AdSettings
{
    private const string AndroidClass = "com.facebook.ads.AdSettings";

    public static void SetDataProcessingOptions(string[] dataProcessingOptions) =>
        Log.Info($"[AdSettings] {AndroidClass}.setDataProcessingOptions([{string.Join(", ", dataProcessingOptions ?? Array.Empty<string>())}]) has no desktop counterpart; nothing set.");

    public static void SetDataProcessingOptions(string[] dataProcessingOptions, int country, int state) =>
        Log.Info($"[AdSettings] {AndroidClass}.setDataProcessingOptions([{string.Join(", ", dataProcessingOptions ?? Array.Empty<string>())}], {country}, {state}) has no desktop counterpart; nothing set.");
}
