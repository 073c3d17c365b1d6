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
/// <see cref="EventStore"/>. Names are checked as the real service checks them; what breaks the rules
/// is dropped or cut with a log line.
/// </summary>
public sealed class AnalyticsSdk
{
    private readonly EventStore _store;
    private readonly Dictionary<ConsentType, ConsentStatus> _consents = new();

    public AnalyticsSdk(EventStore store, SdkLatency? latency = null)
    {
        _store = store;
        Latency = latency ?? new SdkLatency();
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

    public void LogEvent(string name, params AnalyticsParameter[]? parameters)
    {
        var problem = AnalyticsRules.EventNameProblem(name);
        if (problem != null)
        {
            Log.Warning($"[Analytics] event \"{name}\" dropped: {problem}");
            return;
        }
        var clean = Clean(name, parameters ?? Array.Empty<AnalyticsParameter>());
        _store.AddEvent(name, clean);
        if (EchoToLog) Log.Info(clean.Length == 0 ? $"[Analytics] {name}" : $"[Analytics] {name} {string.Join(" ", clean)}");
        EventLogged?.Invoke(name, clean);
    }

    private static AnalyticsParameter[] Clean(string eventName, AnalyticsParameter[] parameters)
    {
        var kept = new List<AnalyticsParameter>(Math.Min(parameters.Length, AnalyticsRules.MaxParameters));
        foreach (var param in parameters)
        {
            var p = param;
            var problem = AnalyticsRules.NameProblem(p.Name);
            if (problem == null && kept.Count >= AnalyticsRules.MaxParameters) problem = $"more than {AnalyticsRules.MaxParameters} parameters";
            if (problem != null)
            {
                Log.Warning($"[Analytics] event \"{eventName}\": parameter \"{p.Name}\" dropped: {problem}");
                continue;
            }
            if (p.Kind == ParameterKind.Text && p.TextValue!.Length > AnalyticsRules.MaxTextValueLength)
            {
                Log.Warning($"[Analytics] event \"{eventName}\": value of \"{p.Name}\" cut to {AnalyticsRules.MaxTextValueLength} characters");
                p = p.WithText(p.TextValue[..AnalyticsRules.MaxTextValueLength]);
            }
            kept.Add(p);
        }
        return kept.ToArray();
    }
}
