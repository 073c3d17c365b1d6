using Bublo.Platform.Sdk.Analytics;

namespace Norvik;

/// <summary>An analytics event waiting for the service to pass.</summary>
public sealed class FirebaseEvent
{
    public string eventName;
    /// <summary>Null for an event without parameters.</summary>
    public AnalyticsParameter[]? parameters;

    public FirebaseEvent(string eventName, AnalyticsParameter[]? parameters)
    {
        this.eventName = eventName;
        this.parameters = parameters;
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
