using System.Collections;

namespace Bublo.Platform.Engine;

/// <summary>
/// Base of every behaviour. Lifecycle: Awake, OnEnable, Start (before the first Update), Update, LateUpdate,
/// OnDisable, OnDestroy. Routines started by a component end with it or when its object is deactivated.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Live;        // OnEnable ran and OnDisable has not
    internal bool Started;
    internal bool StartQueued;
    internal LifecycleFlags Hooks;
    internal LifecycleFlags Listed;   // which update lists hold this component right now

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Engine Engine => GameObject.Engine;
    public TimeState Time => GameObject.Engine.Time;
    public Input Input => GameObject.Engine.Input;
    public bool IsDestroyed { get; internal set; }
    public string Name => GameObject.Name;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            if (GameObject == null || !GameObject.ActiveInHierarchy || !Awoken) return;
            if (value) Engine.Lifecycle.Enable(this);
            else Engine.Lifecycle.Disable(this);
        }
    }

    public bool IsActiveAndEnabled => Live;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ---- routines and delayed calls ----

    public Routine StartCoroutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public Routine Invoke(Action action, float seconds) => Engine.Routines.StartDelayed(this, action, seconds, realtime: false);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of real time.</summary>
    public Routine InvokeRealtime(Action action, float seconds) => Engine.Routines.StartDelayed(this, action, seconds, realtime: true);

    public void CancelInvoke() => Engine.Routines.StopDelayed(this);

    // ---- lookups, forwarded to the object ----

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    public void Destroy(GameObject? go, float delay = 0) => Engine.Destroy(go, delay);
    public void Destroy(Component? c) => Engine.Destroy(c);

    public override string ToString() => GameObject == null ? GetType().Name : $"{GameObject.Name} ({GetType().Name})";

    /// <summary>True for a live component; false for null or destroyed.</summary>
    public static bool Alive(Component? c) => c != null && !c.IsDestroyed && c.GameObject != null && !c.GameObject.IsDestroyed;
}

[Flags]
internal enum LifecycleFlags
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Start = 8,
}
