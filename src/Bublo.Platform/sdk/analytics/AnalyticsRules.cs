namespace Bublo.Platform.Sdk.Analytics;

/// <summary>The analytics service's naming limits; what breaks them is dropped or cut as the service itself does.</summary>
public static class AnalyticsRules
{
    public const int MaxNameLength = 40;
    public const int MaxTextValueLength = 100;
    public const int MaxParameters = 25;

    private static readonly string[] ReservedPrefixes = { "firebase_", "google_", "ga_" };

    // names the service logs by itself; apps may not send them
    private static readonly HashSet<string> ReservedEventNames = new(StringComparer.Ordinal)
    {
        "ad_activeview", "ad_click", "ad_exposure", "ad_query", "ad_reward", "adunit_exposure", "app_background",
        "app_clear_data", "app_exception", "app_remove", "app_store_refund", "app_store_subscription_cancel",
        "app_store_subscription_convert", "app_store_subscription_renew", "app_update", "app_upgrade", "dynamic_link_app_open",
        "dynamic_link_app_update", "dynamic_link_first_open", "error", "first_open", "first_visit", "in_app_purchase",
        "notification_dismiss", "notification_foreground", "notification_open", "notification_receive", "os_update",
        "session_start", "session_start_with_rollout", "user_engagement",
    };

    /// <summary>Why <paramref name="name"/> is not a valid name, or null when it is.</summary>
    public static string? NameProblem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "empty name";
        if (name.Length > MaxNameLength) return $"longer than {MaxNameLength} characters";
        if (!IsAsciiLetter(name[0])) return "does not start with a letter";
        for (int i = 1; i < name.Length; i++)
        {
            char c = name[i];
            if (!IsAsciiLetter(c) && !char.IsAsciiDigit(c) && c != '_') return $"character '{c}' not allowed";
        }
        foreach (var p in ReservedPrefixes)
            if (name.StartsWith(p, StringComparison.Ordinal)) return $"reserved prefix \"{p}\"";
        return null;
    }

    public static string? EventNameProblem(string? name) =>
        NameProblem(name) ?? (ReservedEventNames.Contains(name!) ? "reserved event name" : null);

    private static bool IsAsciiLetter(char c) => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z';
}
