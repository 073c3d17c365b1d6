using Bublo.Platform.Engine;

namespace Bublo.Platform.Sdk.Analytics;

/// <summary>Result of the dependency check; only <see cref="Available"/> lets the SDK run.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdaterequired,
    UnavailableUpdating,
    UnavailableOther,
}

public enum ConsentType { AnalyticsStorage, AdStorage, AdUserData, AdPersonalization }

public enum ConsentStatus { Granted, Denied }

/// <summary>The SDK's default app handle.</summary>
public sealed class AnalyticsApp
{
    public string Name { get; } = "[DEFAULT]";
}

/// <summary>
/// Desktop analytics: checks its "dependencies", keeps consent choices and stores valid events in the
/// <see cref="EventStore"/>. Names and values are checked against the service's published limits
/// (<see cref="AnalyticsRules"/>); what breaks them is refused with a log line and the service's error markers.
/// </summary>
public sealed class AnalyticsSdk
{
    private readonly EventStore _store;
    private readonly Dictionary<ConsentType, ConsentStatus> _consents = new();
    private readonly object _namesLock = new();
    private HashSet<string>? _eventNames;

    public AnalyticsSdk(EventStore store, SdkLatency? latency = null)
    {
        _store = store;
        Latency = latency ?? SdkLatency.None(store.Time);
    }

    public SdkLatency Latency { get; }
    public AnalyticsApp DefaultInstance { get; } = new();
    public EventStore Store => _store;

    /// <summary>What the next dependency checks answer (tests set a failure here).</summary>
    public DependencyStatus DependencyResult { get; set; } = DependencyStatus.Available;
    /// <summary>Also echo every stored event to the run log.</summary>
    public bool EchoToLog { get; set; } = true;

    /// <summary>Raised on the calling thread with each event that passed the checks, as it is stored.</summary>
    public event Action<string, AnalyticsParameter[]>? EventLogged;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var result = DependencyResult;
        return Latency.Answer(() => result);
    }

    public IReadOnlyDictionary<ConsentType, ConsentStatus> Consents
    {
        get { lock (_consents) return new Dictionary<ConsentType, ConsentStatus>(_consents); }
    }

    public void SetConsent(IDictionary<ConsentType, ConsentStatus> consents)
    {
        foreach (var kv in consents)
        {
            lock (_consents) _consents[kv.Key] = kv.Value;
            _store.SetValue(KeyValueTable.Consents, ConsentName(kv.Key), kv.Value == ConsentStatus.Granted ? "granted" : "denied");
        }
    }

    public static string ConsentName(ConsentType t) => t switch
    {
        ConsentType.AnalyticsStorage => "analytics_storage",
        ConsentType.AdStorage => "ad_storage",
        ConsentType.AdUserData => "ad_user_data",
        _ => "ad_personalization",
    };

    public void LogEvent(string name) => LogEvent(name, Array.Empty<AnalyticsParameter>());

    public void LogEvent(string name, string parameterName, string parameterValue) =>
        LogEvent(name, new[] { new AnalyticsParameter(parameterName, parameterValue) });

    public void LogEvent(string name, params AnalyticsParameter[]? parameters) => LogEventAt(name, parameters, null, null);

    /// <summary>
    /// Logs an event that waited on disk: stored with the time it was logged (<paramref name="time"/>), in place of the
    /// waiting event <paramref name="queueKey"/>, which goes whether the event passes the rules or not.
    /// </summary>
    public void LogEventAt(string name, AnalyticsParameter[]? parameters, DateTime? time, string? queueKey)
    {
        var problem = AnalyticsRules.EventNameProblem(name, out int code);
        if (problem != null)
        {
            Log.Warning($"[Analytics] event \"{name}\" dropped: {problem}");
            LogError(code, name ?? "", time, queueKey);
            return;
        }
        if (!AdmitEventName(name))
        {
            Log.Warning($"[Analytics] event \"{name}\" dropped: more than {AnalyticsRules.MaxDistinctEventNames} distinct event names");
            LogError(AnalyticsRules.TooManyEventNames, null, time, queueKey);
            return;
        }
        Keep(name, Clean(name, parameters ?? Array.Empty<AnalyticsParameter>()), time, queueKey);
    }

    private void Keep(string name, AnalyticsParameter[] parameters, DateTime? time = null, string? queueKey = null)
    {
        if (time is DateTime t) _store.AddEvent(name, parameters, t, queueKey);
        else if (queueKey != null) _store.AddEvent(name, parameters, _store.Time.GetUtcNow().UtcDateTime, queueKey);
        else _store.AddEvent(name, parameters);
        if (EchoToLog) Log.Info(parameters.Length == 0 ? $"[Analytics] {name}" : $"[Analytics] {name} {string.Join(" ", parameters)}");
        EventLogged?.Invoke(name, parameters);
    }

    /// <summary>The service's own error event in place of a refused event.</summary>
    private void LogError(int code, string? value, DateTime? time = null, string? queueKey = null)
    {
        var p = new List<AnalyticsParameter>(2) { new(AnalyticsRules.ErrorParameter, (long)code) };
        if (value != null) p.Add(new(AnalyticsRules.ErrorValueParameter, AnalyticsRules.TruncateCodePoints(value, AnalyticsRules.MaxTextValueLength)));
        Keep(AnalyticsRules.ErrorEventName, p.ToArray(), time, queueKey);
    }

    /// <summary>False for a new name once the install has logged the most distinct names the service keeps.</summary>
    private bool AdmitEventName(string name)
    {
        lock (_namesLock)
        {
            // the count is per install: names stored by earlier runs count too
            _eventNames ??= EventReader.DistinctEventNames(_store.ConnectionString, AnalyticsRules.ErrorEventName);
            if (_eventNames.Contains(name)) return true;
            if (_eventNames.Count >= AnalyticsRules.MaxDistinctEventNames) return false;
            _eventNames.Add(name);
            return true;
        }
    }

    private static AnalyticsParameter[] Clean(string eventName, AnalyticsParameter[] parameters)
    {
        // a name given twice keeps its first place and its last value, as the platform's parameter map does
        var kept = new OrderedDictionary<string, AnalyticsParameter>(Math.Min(parameters.Length, AnalyticsRules.MaxParameters), StringComparer.Ordinal);
        int errorCode = 0;
        string? errorValue = null;
        foreach (var p in parameters)
        {
            int code;
            var problem = AnalyticsRules.ParameterNameProblem(p.Name, out code);
            if (problem == null && p.Kind == ParameterKind.Text && AnalyticsRules.CodePoints(p.TextValue!) > AnalyticsRules.MaxTextValueLength)
                (problem, code) = ($"value longer than {AnalyticsRules.MaxTextValueLength} characters", AnalyticsRules.ParameterValueTooLong);
            if (problem == null && !kept.ContainsKey(p.Name!) && kept.Count >= AnalyticsRules.MaxParameters)
                (problem, code) = ($"more than {AnalyticsRules.MaxParameters} parameters", AnalyticsRules.TooManyParameters);
            if (problem == null)
            {
                kept[p.Name!] = p;
                continue;
            }
            Log.Warning($"[Analytics] event \"{eventName}\": parameter \"{p.Name}\" dropped: {problem}");
            // the service marks one error per event, the first
            if (errorCode != 0) continue;
            errorCode = code;
            errorValue = code == AnalyticsRules.TooManyParameters ? null : p.Name ?? "";
        }
        var result = new List<AnalyticsParameter>(kept.Count + 2);
        result.AddRange(kept.Values);
        if (errorCode != 0)
        {
            result.Add(new AnalyticsParameter(AnalyticsRules.ErrorParameter, (long)errorCode));
            if (errorValue != null)
                result.Add(new AnalyticsParameter(AnalyticsRules.ErrorValueParameter, AnalyticsRules.TruncateCodePoints(errorValue, AnalyticsRules.MaxTextValueLength)));
        }
        return result.ToArray();
    }
}
