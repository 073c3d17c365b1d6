/*
 * Sends each app event to two services, each with its own on/off flag and looked up again on every
 * call. An event with parameters is converted twice from the same Parameter array: to typed
 * analytics parameters, then to a name-to-value map for attribution. A service that is absent
 * costs a logged warning and its copy of the event, while the other service is still tried.
 */
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Analytics;
using Bublo.Platform.Sdk.Attribution;

namespace Norvik;

/// <summary>The app-wide event sender: each event goes to analytics and, in the same call, to attribution.</summary>
public sealed class EventManager : Singleton<EventManager>
{
    /// <summary>
    /// Read on every send; when false the service is not even looked up, so no warning is logged.
    /// </summary>
    public bool sendFirebase = true;
    public bool sendSingular = true;

    public enum ParameterType { Text, Double, Long }

    /// <summary>One typed event parameter.</summary>
    public sealed class Parameter
    {
        public readonly string eventName;
        public readonly object eventValue;
        public readonly ParameterType type;

        /// <summary>
        /// A null text is stored as an empty string, so eventValue is never null.
        /// </summary>
        public Parameter(string name, string value) { eventName = name; eventValue = value ?? ""; type = ParameterType.Text; }
        public Parameter(string name, double value) { eventName = name; eventValue = value; type = ParameterType.Double; }
        /// <summary>
        /// An int argument binds here rather than to the double overload: 3 is stored as a boxed
        /// long.
        /// </summary>
        public Parameter(string name, long value) { eventName = name; eventValue = value; type = ParameterType.Long; }

        /// <summary>
        /// Unboxing needs the exact stored type, so type must match what the constructor boxed.
        /// </summary>
        public static explicit operator AnalyticsParameter(Parameter p) => p.type switch
        {
            ParameterType.Text => new AnalyticsParameter(p.eventName, (string)p.eventValue),
            ParameterType.Double => new AnalyticsParameter(p.eventName, (double)p.eventValue),
            _ => new AnalyticsParameter(p.eventName, (long)p.eventValue),
        };
    }

    public void Send(string eventName)
    {
        if (sendFirebase) Analytics(eventName)?.LogEvent(eventName);
        if (sendSingular) Attribution(eventName)?.Event(eventName);
    }

    public void Send(string eventName, string parameterName, string parameterValue) =>
        Send(eventName, new[] { new Parameter(parameterName, parameterValue) });

    public void Send(string eventName, Parameter[] parameters)
    {
        if (sendFirebase)
        {
            var converted = new AnalyticsParameter[parameters.Length];
            for (int i = 0; i < parameters.Length; i++) converted[i] = (AnalyticsParameter)parameters[i];
            Analytics(eventName)?.LogEvent(eventName, converted);
        }
        if (sendSingular)
        {
            var map = new Dictionary<string, object>(parameters.Length);
            // A repeated name keeps its last value here: "level" 1 then 2 leaves 2, while the
            // analytics array carries both.
            foreach (var p in parameters) map[p.eventName] = p.eventValue;
            Attribution(eventName)?.Event(eventName, map);
        }
    }

    private static FirebaseManager? Analytics(string eventName)
    {
        // A manager that has not passed yet is still returned; it queues the event itself.
        var fm = FirebaseManager.Instance;
        if (fm == null) Log.Warning($"[EventManager] no analytics service; \"{eventName}\" not sent to analytics");
        return fm;
    }

    private AttributionSdk? Attribution(string eventName)
    {
        var sdk = Engine.GetService<AttributionSdk>();
        if (sdk == null) Log.Warning($"[EventManager] no attribution SDK; \"{eventName}\" not sent to attribution");
        return sdk;
    }
}
