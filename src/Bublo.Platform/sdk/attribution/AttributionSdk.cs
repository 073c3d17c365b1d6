using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Analytics;

namespace Bublo.Platform.Sdk.Attribution;

/// <summary>Ad revenue as the attribution service takes it.</summary>
public sealed record AdRevenueData(string Platform, string Currency, double Revenue, string NetworkName);

/// <summary>
/// Desktop attribution: global properties, the uninstall token, initialization with its flag, events and
/// ad revenue, all kept in the shared <see cref="EventStore"/> (their own tables). Events are taken whether
/// or not the SDK is initialized yet: until it is started they wait in memory, and once tracking is stopped
/// nothing is kept at all.
/// </summary>
public sealed class AttributionSdk
{
    public const int MaxGlobalProperties = 5;
    /// <summary>Events and revenue held before the start, at most; the oldest go first.</summary>
    public const int MaxHeld = 500;

    private readonly EventStore _store;
    private readonly Dictionary<string, string> _globals = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly Queue<Action> _held = new();
    private bool _started;
    private bool _stopped;
    private bool _heldOverflowLogged;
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

    /// <summary>Whether tracking is stopped: nothing passed in is kept or sent until it is resumed.</summary>
    public bool IsAllTrackingStopped
    {
        get { lock (_gate) return _stopped; }
    }

    /// <summary>Events and revenue waiting for the start.</summary>
    public int HeldCount
    {
        get { lock (_gate) return _held.Count; }
    }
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
        if (IsAllTrackingStopped) return false;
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
        if (IsAllTrackingStopped)
        {
            Log.Info("[Attribution] tracking is stopped; the uninstall token is not kept");
            return;
        }
        UninstallToken = token;
        _store.SetValue(KeyValueTable.AttributionState, "uninstall_token", token);
        Log.Info($"[Attribution] uninstall token registered {Messaging.MessagingSdk.Redact(token)}");
    }

    /// <summary>Starts the SDK; the initialized flag rises now or, with a latency, on the thread pool.</summary>
    public void InitializeSdk()
    {
        Interlocked.Increment(ref _initializeCalls);
        Action[] held;
        lock (_gate)
        {
            if (_stopped)
            {
                Log.Info("[Attribution] tracking is stopped; not starting");
                return;
            }
            _started = true;
            held = _held.ToArray();
            _held.Clear();
        }
        _store.SetValue(KeyValueTable.AttributionState, "initialize_requested", _store.Time.GetUtcNow().UtcDateTime.ToString("O"));
        foreach (var keep in held) keep();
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
        Keep(() =>
        {
            _store.AddAttributionEvent(name, pairs);
            if (EchoToLog) Log.Info(pairs.Length == 0 ? $"[Attribution] {name}" : $"[Attribution] {name} {string.Join(" ", pairs.Select(p => $"{p.Key}={p.Value}"))}");
        });
        EventSent?.Invoke(name, args);
    }

    public void AdRevenue(AdRevenueData data) => Keep(() =>
    {
        _store.AddAdRevenue(data.Platform, data.Currency, data.Revenue, data.NetworkName);
        if (EchoToLog) Log.Info($"[Attribution] ad revenue {data.Revenue} {data.Currency} from {data.NetworkName} ({data.Platform})");
    });

    /// <summary>Stops all tracking: what waits for the start is dropped, and nothing passed in later is kept.</summary>
    public void StopAllTracking()
    {
        int dropped;
        lock (_gate)
        {
            if (_stopped) return;
            _stopped = true;
            dropped = _held.Count;
            _held.Clear();
        }
        Log.Info($"[Attribution] all tracking stopped ({dropped} waiting records dropped)");
    }

    public void ResumeAllTracking()
    {
        lock (_gate)
        {
            if (!_stopped) return;
            _stopped = false;
        }
        Log.Info("[Attribution] tracking resumed");
    }

    // kept now once started, held until the start before it, dropped while tracking is stopped
    private void Keep(Action store)
    {
        lock (_gate)
        {
            if (_stopped) return;
            if (!_started)
            {
                if (_held.Count >= MaxHeld)
                {
                    _held.Dequeue();
                    if (!_heldOverflowLogged) Log.Warning($"[Attribution] more than {MaxHeld} records waiting for the start; the oldest are dropped");
                    _heldOverflowLogged = true;
                }
                _held.Enqueue(store);
                return;
            }
        }
        store();
    }
}
