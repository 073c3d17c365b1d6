using System.Collections;

using Bublo.Platform.Engine;

namespace Norvik;

/// <summary>
/// Watches reachability. <see cref="OnNetworkConnected"/> is what starts every lifecycle service: raised at
/// start when reachable, then on each observed change to a reachable value.
/// </summary>
public sealed class NetworkManager : Singleton<NetworkManager>
{
    public float checkSecondsFrequency;
    private NetworkReachability _lastNetworkReachability = NetworkReachability.NotReachable;
    private WaitForSeconds? checkAwaiter;
    private Routine? _pollRoutine;

    public event Action? OnNetworkConnected;
    public event Action? OnNetworkDisconnected;

    /// <summary>Reachability reader; defaults to the engine's <see cref="IReachabilitySource"/> service, else the machine's interfaces.</summary>
    public IReachabilitySource? Source { get; set; }

    public NetworkReachability lastNetworkReachability => _lastNetworkReachability;

    public bool IsNetworkReachable() => _lastNetworkReachability != NetworkReachability.NotReachable;

    private NetworkReachability ReadNow()
    {
        Source ??= Engine.GetService<IReachabilitySource>() ?? new SystemReachability();
        return Source.Read();
    }

    protected override void Start()
    {
        _lastNetworkReachability = ReadNow();
        if (IsNetworkReachable())
        {
            Log.Info("[NetworkManager.Start] Network is reachable.");
            OnNetworkConnected?.Invoke();
        }
        if (checkSecondsFrequency > 0f)
        {
            checkAwaiter = new WaitForSeconds(checkSecondsFrequency);
            _pollRoutine = StartCoroutine(Poll());
        }
    }

    private IEnumerator Poll()
    {
        while (true)
        {
            CheckNetworkReachability();
            yield return checkAwaiter;
        }
    }

    public void CheckNetworkReachability()
    {
        var now = ReadNow();
        if (now == _lastNetworkReachability) return;
        _lastNetworkReachability = now;
        if (now != NetworkReachability.NotReachable) OnNetworkConnected?.Invoke();
        else OnNetworkDisconnected?.Invoke();
        Log.Info($"[NetworkManager.CheckNetworkReachability] Changed to: {now}");
    }

    protected override void OnDestroy()
    {
        StopCoroutine(_pollRoutine);
    }
}

/// <summary>Reports each loss of the network as the analytics event "no_internet_connection".</summary>
public sealed class NetworkDisconnectionEventSender : Component
{
    public const string EventName = "no_internet_connection";

    /// <summary>Analytics-only event logger; until the analytics service is wired the event is only written to the log.</summary>
    public static Action<string>? LogEvent
    {
        get => Engine.Current?.Scoped<Hooks>().LogEvent;
        set => Engine.RequireScoped<Hooks>().LogEvent = value;
    }

    /// <summary>The engine's hooks, for set-up code given an engine.</summary>
    public static Hooks Of(Engine engine) => engine.Scoped<Hooks>();

    public sealed class Hooks { public Action<string>? LogEvent; }

    private NetworkManager? _poller;

    protected override void Start()
    {
        _poller = NetworkManager.Instance;
        if (_poller != null) _poller.OnNetworkDisconnected += OnDisconnected;
    }

    protected override void OnDestroy()
    {
        if (Alive(_poller)) _poller!.OnNetworkDisconnected -= OnDisconnected;
    }

    private void OnDisconnected()
    {
        if (LogEvent != null) LogEvent(EventName);
        else Log.Info($"[NetworkDisconnectionEventSender] {EventName}");
    }
}

/// <summary>Development key: F8 flips the forced-offline switch so the reconnect path can be watched (developer runs only).</summary>
public sealed class ReachabilityDebugKey : Component
{
    public Key key = Key.F8;

    protected override void Update()
    {
        if (!Input.GetKeyDown(key) || !DeveloperKeys.On(Engine)) return;
        if (Engine.GetService<IReachabilitySource>() is not SwitchableReachability sw) return;
        sw.ForceOffline = !sw.ForceOffline;
        Log.Info($"[NetworkManager] Debug: forced offline {(sw.ForceOffline ? "on" : "off")}");
    }
}
