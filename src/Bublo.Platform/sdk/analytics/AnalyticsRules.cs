using System.Text;

namespace Bublo.Platform.Sdk.Analytics;

/// <summary>
/// The mobile analytics service's published limits, as its documentation states them (docs/analytics-limits.md):
/// FirebaseAnalytics.Event and FirebaseAnalytics.Param of the Android reference (firebase.google.com/docs/reference/android/
/// com/google/firebase/analytics/FirebaseAnalytics.Event), the GA4 event naming rules (support.google.com/analytics/answer/13316687)
/// and the Analytics error codes (firebase.google.com/docs/analytics/errors). Lengths count Unicode code points.
/// </summary>
public static class AnalyticsRules
{
    public const int MaxNameLength = 40;
    public const int MaxTextValueLength = 100;
    public const int MaxParameters = 25;
    public const int MaxDistinctEventNames = 500;

    /// <summary>The event the service logs in place of a refused one, and the markers it adds.</summary>
    public const string ErrorEventName = "error";
    public const string ErrorParameter = "firebase_error";
    public const string ErrorValueParameter = "firebase_error_value";

    // error codes of the service's table
    public const int InvalidEventName = 2, InvalidParameterName = 3, ParameterValueTooLong = 4, TooManyParameters = 5,
        TooManyEventNames = 8, ReservedEventName = 13, ReservedParameterName = 14;

    private static readonly string[] ReservedPrefixes = { "firebase_", "google_", "ga_" };

    // names the service logs by itself; an app's event with one of them is refused
    private static readonly HashSet<string> ReservedEventNames = new(StringComparer.Ordinal)
    {
        "ad_activeview", "ad_click", "ad_exposure", "ad_query", "ad_reward", "adunit_exposure", "app_background",
        "app_clear_data", "app_exception", "app_remove", "app_store_refund", "app_store_subscription_cancel",
        "app_store_subscription_convert", "app_store_subscription_renew", "app_update", "app_upgrade", "dynamic_link_app_open",
        "dynamic_link_app_update", "dynamic_link_first_open", "error", "first_open", "first_visit",
        "notification_dismiss", "notification_foreground", "notification_open", "notification_receive", "os_update",
        "session_start", "session_start_with_rollout", "user_engagement",
    };

    /// <summary>Why <paramref name="name"/> is not a valid event or parameter name, or null when it is.</summary>
    public static string? NameProblem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "empty name";
        if (CodePoints(name) > MaxNameLength) return $"longer than {MaxNameLength} characters";
        bool first = true;
        foreach (var r in name.EnumerateRunes())
        {
            bool ok = first ? Rune.IsLetter(r) : Rune.IsLetterOrDigit(r) || r.Value == '_';
            if (!ok) return first ? "does not start with a letter" : $"character '{r}' not allowed";
            first = false;
        }
        return null;
    }

    /// <summary>The reserved prefix <paramref name="name"/> starts with, or null.</summary>
    public static string? ReservedPrefix(string name)
    {
        foreach (var p in ReservedPrefixes)
            if (name.StartsWith(p, StringComparison.Ordinal)) return p;
        return null;
    }

    /// <summary>Why an event name is refused and the service's error code for it, or null when it is accepted.</summary>
    public static string? EventNameProblem(string? name, out int code)
    {
        code = InvalidEventName;
        var problem = NameProblem(name);
        if (problem != null) return problem;
        code = ReservedEventName;
        if (ReservedPrefix(name!) is { } prefix) return $"reserved prefix \"{prefix}\"";
        return ReservedEventNames.Contains(name!) ? "reserved event name" : null;
    }

    public static string? EventNameProblem(string? name) => EventNameProblem(name, out _);

    /// <summary>Why a parameter name is refused and the service's error code for it, or null when it is accepted.</summary>
    public static string? ParameterNameProblem(string? name, out int code)
    {
        code = InvalidParameterName;
        var problem = NameProblem(name);
        if (problem != null) return problem;
        code = ReservedParameterName;
        return ReservedPrefix(name!) is { } prefix ? $"reserved prefix \"{prefix}\"" : null;
    }

    /// <summary>Length in Unicode code points: an emoji counts once, as the service counts it.</summary>
    public static int CodePoints(string text)
    {
        int n = 0;
        foreach (var _ in text.EnumerateRunes()) n++;
        return n;
    }

    /// <summary>At most <paramref name="max"/> code points of <paramref name="text"/>, never splitting one.</summary>
    public static string TruncateCodePoints(string text, int max)
    {
        int units = 0, n = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (n == max) return text[..units];
            units += r.Utf16SequenceLength;
            n++;
        }
        return text;
    }
}
