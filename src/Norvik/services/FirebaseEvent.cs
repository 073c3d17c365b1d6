using Bublo.Platform.Sdk.Analytics;

namespace Norvik;

/// <summary>An analytics event waiting for the service to pass.</summary>
public sealed class FirebaseEvent
{
    public string eventName;
    /// <summary>Null for an event without parameters.</summary>
    public AnalyticsParameter[]? parameters;
    /// <summary>When it was logged: it is sent with this time, however much later the service passes.</summary>
    public DateTime time;
    /// <summary>Its name in the queue kept on disk; null for an event kept in memory only.</summary>
    public string? key;

    public FirebaseEvent(string eventName, AnalyticsParameter[]? parameters) : this(eventName, parameters, default, null) { }

    public FirebaseEvent(string eventName, AnalyticsParameter[]? parameters, DateTime time, string? key)
    {
        this.eventName = eventName;
        this.parameters = parameters;
        this.time = time;
        this.key = key;
    }
}

/// <summary>A text parameter as set on a component in the scene.</summary>
[Serializable]
public sealed class FirebaseParameter
{
    public string paramName = "";
    public string paramValue = "";

    public FirebaseParameter() { }
    public FirebaseParameter(string name, string value) { paramName = name; paramValue = value; }
}
