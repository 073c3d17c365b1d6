using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Analytics;

namespace Bublo.Platform.Sdk.Attribution;

/// <summary>Ad revenue as the attribution service takes it.</summary>
public sealed record AdRevenueData(string Platform, string Currency, double Revenue, string NetworkName);

/// <summary>
/// Desktop attribution: global properties, the uninstall token, initialization with its flag, events and
/// ad revenue, all kept in the shared <see cref="EventStore"/> (their own tables). Events are taken whether
/// or not the SDK is initialized yet.
/// </summary>
public sealed class AttributionSdk
{
    public const int MaxGlobalProperties = 5;

    private readonly EventStore _store;
    private readonly Dictionary<string, string> _globals = new(StringComparer.Ordinal);
    private volatile bool _initialized;
    private int _initializeCalls;

    public AttributionSdk(EventStore store, SdkLatency? initializeLatency = null)
    {
        _store = store;
        InitializeLatency = initializeLatency;
    }

    /// <summary>How long initializing takes on the thread pool; null raises the flag within the call, as the SDK does offline.</summary>
    public SdkLatency? InitializeLatency { get; set; }
    /// <summary>When set, initializing never raises the flag (tests of the failure path).</summary>
    public bool FailInitialization { get; set; }
    public bool Initialized => _initialized;
    public int InitializeCalls => Volatile.Read(ref _initializeCalls);
    public string? UninstallToken { get; private set; }
    public bool EchoToLog { get; set; } = true;

    /// <summary>Raised on the calling thread for each event passed in.</summary>
    public event Action<string, IReadOnlyDictionary<string, object>?>? EventSent;

    public IReadOnlyDictionary<string, string> GlobalProperties
    {
        get { lock (_globals) return new Dictionary<string, string>(_globals); }
    }

    /// <summary>Sets a property sent with every session; false when it exists and may not be replaced, or the table is full.</summary>
    public bool SetGlobalProperty(string key, string value, bool overrideExisting)
    {
        lock (_globals)
        {
            if (_globals.ContainsKey(key) && !overrideExisting) return false;
            if (!_globals.ContainsKey(key) && _globals.Count >= MaxGlobalProperties)
            {
                Log.Warning($"[Attribution] global property \"{key}\" refused: at most {MaxGlobalProperties}");
                return false;
            }
            _globals[key] = value;
        }
        _store.SetValue(KeyValueTable.GlobalProperties, key, value);
        return true;
    }

    public void RegisterTokenForUninstall(string token)
    {
        UninstallToken = token;
        _store.SetValue(KeyValueTable.AttributionState, "uninstall_token", token);
        Log.Info($"[Attribution] uninstall token registered {Messaging.MessagingSdk.Redact(token)}");
    }

    /// <summary>Starts the SDK; the initialized flag rises now or, with a latency, on the thread pool.</summary>
    public void InitializeSdk()
    {
        Interlocked.Increment(ref _initializeCalls);
        _store.SetValue(KeyValueTable.AttributionState, "initialize_requested", _store.Time.GetUtcNow().UtcDateTime.ToString("O"));
        if (FailInitialization) return;
        var latency = InitializeLatency;
        if (latency == null)
        {
            _initialized = true;
            return;
        }
        latency.Answer(() => _initialized = true);
    }

    public void Event(string name) => Event(name, null);

    public void Event(string name, IReadOnlyDictionary<string, object>? args)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("[Attribution] event without a name dropped");
            return;
        }
        var pairs = args == null ? Array.Empty<KeyValuePair<string, object>>() : args.ToArray();
        _store.AddAttributionEvent(name, pairs);
        if (EchoToLog) Log.Info(pairs.Length == 0 ? $"[Attribution] {name}" : $"[Attribution] {name} {string.Join(" ", pairs.Select(p => $"{p.Key}={p.Value}"))}");
        EventSent?.Invoke(name, args);
    }

    public void AdRevenue(AdRevenueData data)
    {
        _store.AddAdRevenue(data.Platform, data.Currency, data.Revenue, data.NetworkName);
        if (EchoToLog) Log.Info($"[Attribution] ad revenue {data.Revenue} {data.Currency} from {data.NetworkName} ({data.Platform})");
    }
}
