using System.Collections;
using Bublo.Platform.Engine;

namespace Norvik;

public enum InitializationStatus
{
    NONE = 0,
    PASS = 1,
    FAIL = 2,
    PENDING = 3,
}

/// <summary>
/// The start-up lifecycle every online service shares: it starts when the network is reachable, is PENDING
/// while its own work runs, ends PASS or FAIL, and may retry. Outcomes are not replayed for late subscribers.
/// </summary>
public abstract class NetworkSystem : Component
{
    public bool _retryInitializationOnFail;
    public float _initializationRetryDelay = -1f;
    private InitializationStatus _initializationStatus = InitializationStatus.NONE;
    private NetworkManager? _poller;

    public bool retryInitializationOnFail => _retryInitializationOnFail;
    public InitializationStatus initializationStatus => _initializationStatus;

    public event Action? OnInitializationPass;
    public event Action? OnInitializationFail;

    /// <summary>The service's own start work; ends, now or later, in one <see cref="InitializationPass"/> or <see cref="InitializationFail"/>.</summary>
    protected abstract void Initialize();

    protected override void Awake()
    {
        _poller = NetworkManager.Instance;
        if (_poller == null) Log.Warning($"[{GetType().Name}.Awake] No NetworkManager is registered; this service waits for a start by hand.");
        else _poller.OnNetworkConnected += StartInitialization;
    }

    protected override void OnDestroy()
    {
        if (Alive(_poller)) _poller!.OnNetworkConnected -= StartInitialization;
    }

    public bool IsInitialized() => _initializationStatus == InitializationStatus.PASS;

    public void StartInitialization()
    {
        Log.Info($"[{GetType().Name}.StartInitialization]");
        if (_poller != null) _poller.OnNetworkConnected -= StartInitialization;
        _initializationStatus = InitializationStatus.PENDING;
        Initialize();
    }

    public void StartInitializationWithDelay()
    {
        if (_initializationRetryDelay > 0f) Invoke(StartInitialization, _initializationRetryDelay);
        else StartInitialization();
    }

    public void InitializationPass()
    {
        Log.Info($"[{GetType().Name}.Initialize]: PASS");
        _initializationStatus = InitializationStatus.PASS;
        OnInitializationPass?.Invoke();
    }

    public void InitializationFail()
    {
        // late or duplicate failure callbacks must not restart anything
        if (_initializationStatus != InitializationStatus.PENDING) return;
        Log.Error($"[{GetType().Name}.Initialize]: FAIL");
        _initializationStatus = InitializationStatus.FAIL;
        OnInitializationFail?.Invoke();
        if (!_retryInitializationOnFail) return;
        Log.Info($"[{GetType().Name}.Initialize]: RETRY");
        var poller = Alive(_poller) ? _poller : null;
        if (poller != null && poller.lastNetworkReachability != NetworkReachability.NotReachable)
        {
            StartInitializationWithDelay();
        }
        else if (poller != null)
        {
            poller.OnNetworkConnected -= StartInitialization;
            poller.OnNetworkConnected += StartInitialization;
        }
    }

    /// <summary>A routine that ends when the service passes or <paramref name="maxTime"/> real seconds after <paramref name="realStartTime"/>.</summary>
    public IEnumerator WaitToInitializeOrTimeOut(float realStartTime, float maxTime, float waitInterval)
    {
        WaitForSecondsRealtime? wait = null;
        while (true)
        {
            if (IsInitialized()) yield break;
            if (!(maxTime > RealNow() - realStartTime)) yield break;
            wait ??= new WaitForSecondsRealtime(waitInterval);
            yield return wait;
        }
    }

    /// <summary>A routine that ends only when the service passes.</summary>
    public IEnumerator WaitToInitialize(float waitInterval)
    {
        WaitForSecondsRealtime? wait = null;
        while (!IsInitialized())
        {
            wait ??= new WaitForSecondsRealtime(waitInterval);
            yield return wait;
        }
    }

    private float RealNow() => GameObject != null ? Time.RealtimeSinceStartup : 0f;
}

/// <summary>A lifecycle service reachable from anywhere through <see cref="Instance"/>; the first one woken keeps it.</summary>
public abstract class SingletonNetworkSystem<T> : NetworkSystem where T : SingletonNetworkSystem<T>
{
    private sealed class RegistrySlot : EngineSlot<T> { }
    public static T? Instance => Engine.Current?.Scoped<RegistrySlot>().Value is { } t && Alive(t) ? t : null;

    protected override void Awake()
    {
        base.Awake();
        if (Engine.Scoped<RegistrySlot>().Value is not { } t || !Alive(t)) Engine.Scoped<RegistrySlot>().Set((T)this);
    }
}
