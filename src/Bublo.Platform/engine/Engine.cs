using System.Numerics;
using Bublo.Platform.Backend;

namespace Bublo.Platform.Engine;

/// <summary>Points of the frame at which engine systems (tweens, audio, UI, particles) run.</summary>
public enum FramePhase
{
    /// <summary>After input is read, before the pointer is routed.</summary>
    EarlyUpdate,
    /// <summary>After the routines, where tweens advance.</summary>
    Tweens,
    /// <summary>After LateUpdate: audio state, particles, layout.</summary>
    PreRender,
    /// <summary>Drawing on top of the world, in registration order (UI canvases, overlays).</summary>
    Render,
    /// <summary>After the frame's destroys and scene changes.</summary>
    PostFrame,
}

/// <summary>An engine part that runs at a fixed point of every frame.</summary>
public interface IFrameSystem
{
    void Tick(Engine engine);
}

public sealed class EngineOptions
{
    public int? Seed { get; init; }
    public string DataDirectory { get; init; } = "";
    public string AssetsDirectory { get; init; } = "";
    /// <summary>
    /// The run's clock: time stamps, dates, the stand-ins' delays and timers. The composition root picks it (the
    /// machine's in a window, one that follows the frames headless); tests give a fake one.
    /// </summary>
    public required TimeProvider Time { get; init; }
    /// <summary>Keep each frame's draw calls and the textures' pixels for the accessibility audit (QA runs, tests).</summary>
    public bool RecordDraws { get; init; }
}

/// <summary>
/// The engine: objects, scenes, time, routines, input, the frame loop. One frame (<see cref="Step"/>) runs:
/// poll input and platform notifications → early systems and pointer routing → main-thread dispatcher →
/// fixed steps → Start of new components, Update → routines → tweens → LateUpdate → pre-render systems →
/// draw (world, then render systems) → end-of-frame routines → deferred destroys → scene changes → post-frame systems.
/// Disposing it ends everything it owns (see <see cref="Dispose"/>).
/// </summary>
public sealed class Engine : IDisposable
{
    // flows with the logical call (and into the threads, timers and tasks it starts), never process-wide
    private static readonly AsyncLocal<Handle?> _current = new();

    // What the flows hold: timers and threads started anywhere (a library's own, too) keep the flow they were
    // started from, so they hold this handle, and an ended engine empties it instead of living on in them.
    private sealed class Handle(Engine engine)
    {
        public Engine? Engine = engine;
    }

    private readonly Handle _handle;

    /// <summary>
    /// The engine whose frame is running; outside a frame, the engine created or made current last on this
    /// logical flow. Background work started from a frame or from set-up code sees the same engine.
    /// </summary>
    public static Engine? Current => _current.Value?.Engine;

    private readonly InputSnapshot _snapshot = new();
    private readonly PlatformEvents _events = new();
    private readonly List<(GameObject? Go, Component? C, double At)> _destroyQueue = new();
    private readonly List<(GameObject? Go, Component? C, double At)> _destroyWork = new();
    private readonly Dictionary<FramePhase, List<IFrameSystem>> _systems = new();
    private readonly Dictionary<Type, object> _services = new();
    // what ends with the engine, in the order it came; disposed last first
    private readonly List<IDisposable> _owned = new();
    private readonly RenderContext _renderContext = new();
    private readonly List<Renderer> _drawList = new(512);
    private readonly List<SortKey> _drawKeys = new(512);
    private double _fixedAccumulator;

    /// <summary>What the static front-ends keep for this engine (see <see cref="Scoped{T}"/>).</summary>
    internal readonly System.Collections.Concurrent.ConcurrentDictionary<object, object?> Locals = new(ReferenceEqualityComparer.Instance);

    internal readonly Lifecycle Lifecycle;
    internal readonly List<Renderer> WorldRenderers = new(512);
    internal readonly List<Camera> Cameras = new(2);
    internal readonly List<Collider2D> Colliders = new(256);

    public IBackend Backend { get; }
    /// <summary>What everything draws and makes textures through: the backend's device, behind the draw list when one is kept.</summary>
    public IGraphicsDevice Graphics { get; }
    /// <summary>The last frame's draw calls (<see cref="EngineOptions.RecordDraws"/>), or null.</summary>
    public FrameDrawList? DrawList { get; }
    public EngineOptions Options { get; }
    /// <summary>The run's time source for stand-in delays, time stamps and day counts (<see cref="EngineOptions.Time"/>).</summary>
    public TimeProvider TimeProvider => Options.Time;
    public TimeState Time { get; }
    public Input Input { get; } = new();
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public MainThreadDispatcher Dispatcher { get; } = new();
    public PointerSystem Pointer { get; }
    /// <summary>Window size changes, raw and settled.</summary>
    public ScreenWatch ScreenWatch { get; } = new();
    public ScreenInfo Screen => Backend.Screen;
    public Random Random { get; }
    /// <summary>Where this engine's log lines go besides the log's own sinks (a test's capture, a run's file).</summary>
    public LogSinkList LogSinks { get; } = new();
    /// <summary>Lowers the frame rate while nobody plays.</summary>
    public FramePacing Pacing { get; }
    public bool QuitRequested { get; private set; }
    /// <summary>When set, rewrites each frame's raw input (autoplay, scripted tests in a window).</summary>
    public IInputInjector? InputInjector { get; set; }
    public int ExitCode { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool IsDisposed { get; private set; }

    /// <summary>Raised when the window gains (true) or loses (false) focus.</summary>
    public event Action<bool>? ApplicationFocus;
    /// <summary>Raised when the app is paused (true, minimized) or resumed (false).</summary>
    public event Action<bool>? ApplicationPause;
    public event Action? LowMemory;
    public event Action? ApplicationQuitting;
    /// <summary>Raised when an object tree has been torn down.</summary>
    public event Action<GameObject>? ObjectDestroyed;

    public Engine(IBackend backend, EngineOptions options)
    {
        _handle = new Handle(this);
        Backend = backend;
        Options = options;
        if (Options.RecordDraws) DrawList = new FrameDrawList(backend.Graphics);
        Graphics = DrawList ?? backend.Graphics;
        Time = new TimeState(backend.Clock);
        Pacing = new FramePacing(Time);
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Pointer = new PointerSystem(this);
#pragma warning disable RS0030 // a run without a seed is random on purpose; every other source draws from this one
        Random = Options.Seed is int s ? new Random(s) : new Random();
#pragma warning restore RS0030
        foreach (FramePhase p in Enum.GetValues<FramePhase>()) _systems[p] = new List<IFrameSystem>();
        AddSystem(FramePhase.EarlyUpdate, ScreenWatch);
        MakeCurrent();
    }

    /// <summary>
    /// The engine a handler belongs to: its component's or object's, else the current one. A static event's
    /// remove goes there, so a subscriber leaves its own engine's list whichever engine is current.
    /// </summary>
    public static Engine? Of(Delegate? handler) => handler?.Target switch
    {
        Component c => c.GameObject.Engine,
        GameObject g => g.Engine,
        _ => Current,
    };

    /// <summary>Makes this engine the one new objects belong to on the calling flow.</summary>
    public void MakeCurrent()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        _current.Value = _handle;
        Dispatcher.BindToCurrentThread();
    }

    // ---- services and systems ----

    public void AddSystem(FramePhase phase, IFrameSystem system) => _systems[phase].Add(system);
    public void RemoveSystem(FramePhase phase, IFrameSystem system) => _systems[phase].Remove(system);

    /// <summary>This engine's instance of a static front-end's state type, made on first use.</summary>
    public T Scoped<T>() where T : class, new() => (T)Locals.GetOrAdd(typeof(T), static _ => new T())!;

    /// <summary>Replaces this engine's instance of <typeparamref name="T"/>.</summary>
    public void SetScoped<T>(T value) where T : class, new() => Locals[typeof(T)] = value;

    /// <summary>The current engine's instance of <typeparamref name="T"/>; refuses when no engine is running.</summary>
    public static T RequireScoped<T>() where T : class, new() =>
        (Current ?? throw new InvalidOperationException("No engine is running.")).Scoped<T>();

    /// <summary>Registers a service; one that is disposable ends with the engine.</summary>
    public void SetService<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        if (service is IDisposable d) Own(d);
    }

    /// <summary>Ties <paramref name="disposable"/> (a timer, a worker thread, a sink) to the engine's lifetime.</summary>
    public T Own<T>(T disposable) where T : IDisposable
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        lock (_owned)
        {
            if (!_owned.Exists(o => ReferenceEquals(o, disposable))) _owned.Add(disposable);
        }
        return disposable;
    }

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T GetRequiredService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"Engine service {typeof(T).Name} is not set up.");

    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in Cameras)
                if (c.GameObject.Tag == "MainCamera" && (best == null || c.Depth > best.Depth)) best = c;
            if (best == null && Cameras.Count > 0) best = Cameras[0];
            return best;
        }
    }

    // ---- the frame ----

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var previous = _current.Value;
        // an unchanged value costs nothing; a change allocates, so a steady loop keeps its engine current
        if (!ReferenceEquals(previous, _handle)) _current.Value = _handle;
        Dispatcher.BindToCurrentThread();
        try { RunFrame(); }
        finally
        {
            if (!ReferenceEquals(previous, _handle)) _current.Value = previous;
        }
    }

    private void RunFrame()
    {
        Time.BeginFrame();

        _events.Clear();
        _snapshot.Events.Clear();
        Backend.PollEvents(_snapshot, _events);
        InputInjector?.Apply(_snapshot);
        Input.Apply(_snapshot);
        Pacing.Observe(Input);
        HandlePlatformEvents();
        Run(FramePhase.EarlyUpdate);
        Pointer.Process();

        Dispatcher.Drain();

        _fixedAccumulator += Time.DeltaTime;
        int fixedSteps = 0;
        while (_fixedAccumulator >= Time.FixedDeltaTime && fixedSteps++ < 5)
        {
            _fixedAccumulator -= Time.FixedDeltaTime;
            Lifecycle.RunFixedUpdate();
        }

        Lifecycle.RunStarts();
        Lifecycle.RunUpdate();
        Routines.Tick();
        Run(FramePhase.Tweens);
        Lifecycle.RunLateUpdate();
        Run(FramePhase.PreRender);

        Render();

        Routines.TickEndOfFrame();
        ProcessDestroys();
        bool sceneChange = Scenes.PendingCount > 0;
        Scenes.ProcessPending();
        if (sceneChange && Scenes.PendingCount == 0) Pointer.Reset();
        Run(FramePhase.PostFrame);
        if (Scenes.PendingCount > 0) Pacing.RequestFullRate();
        int rate = Pacing.Decide(Time.TargetFrameRate);
        Backend.EndFrame(rate, wakeOnInput: Pacing.IsIdle);
    }

    private void HandlePlatformEvents()
    {
        if (_events.QuitRequested || _events.FocusChanged != null || _events.PauseChanged != null || _events.Resized || _events.Activity) Pacing.NoteActivity();
        if (_events.QuitRequested) RequestWindowClose();
        if (_events.FocusChanged is bool f && f != HasFocus)
        {
            HasFocus = f;
            ApplicationFocus?.Invoke(f);
        }
        if (_events.PauseChanged is bool p && p != IsPaused)
        {
            IsPaused = p;
            ApplicationPause?.Invoke(p);
        }
        if (_events.LowMemory) LowMemory?.Invoke();
    }

    /// <summary>Raises the low-memory notification as the platform would.</summary>
    public void RaiseLowMemory() => LowMemory?.Invoke();

    /// <summary>Reports a focus change as the platform would (overlays that take focus use this).</summary>
    public void RaiseFocus(bool focused)
    {
        if (focused == HasFocus) return;
        HasFocus = focused;
        ApplicationFocus?.Invoke(focused);
    }

    public void RaisePause(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        ApplicationPause?.Invoke(paused);
    }

    private void Run(FramePhase phase)
    {
        var list = _systems[phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Tick(this); }
            catch (Exception e) { Log.Error($"[Engine] {list[i].GetType().Name} failed: {e}"); }
        }
    }

    private void Render()
    {
        var g = Graphics;
        var cam = MainCamera;
        var ctx = _renderContext;
        ctx.Graphics = g;
        ctx.Camera = cam;
        ctx.ScreenWidth = Screen.Width;
        ctx.ScreenHeight = Screen.Height;
        g.BeginFrame(cam?.BackgroundColor ?? Color.Black);
        if (cam != null)
        {
            _drawList.Clear();
            _drawKeys.Clear();
            foreach (var r in WorldRenderers)
            {
                _drawList.Add(r);
            }
            SortDrawList();
            var rec = DrawList;
            foreach (var r in _drawList)
            {
                if (rec != null) rec.Owner = r.GameObject;
                try { r.Draw(ctx); }
                catch (Exception e) { Log.Error($"[Engine] drawing {r} failed: {e.Message}"); }
            }
        }
        if (DrawList != null) DrawList.Owner = null;
        Run(FramePhase.Render);
        g.EndFrame();
    }

    private readonly Comparison<Renderer> _compareRenderers = static (a, b) => a.CachedKey.CompareTo(b.CachedKey);

    private void SortDrawList()
    {
        foreach (var r in _drawList) r.CachedKey = r.GetSortKey();
        _drawList.Sort(_compareRenderers);
    }

    public RenderContext RenderContext => _renderContext;

    // ---- quitting ----

    /// <summary>
    /// Asked when the window system asks the window to close (its close button, Alt+F4): false keeps the game
    /// running and leaves the answer to the guard, which quits later if it decides to. None quits at once.
    /// </summary>
    public Func<bool>? WindowCloseGuard { get; set; }

    /// <summary>Close requests of the window since start, and how many the guard held back.</summary>
    public int WindowCloseRequests { get; private set; }
    public int WindowClosesHeld { get; private set; }

    private void RequestWindowClose()
    {
        WindowCloseRequests++;
        bool allow = true;
        try { allow = WindowCloseGuard?.Invoke() ?? true; }
        catch (Exception e) { Log.Error("[Engine] close guard failed: " + e.Message); }
        if (allow) { Quit(); return; }
        WindowClosesHeld++;
        Log.Info("[Engine] window close held back");
    }

    public void Quit(int exitCode = 0)
    {
        if (QuitRequested) return;
        QuitRequested = true;
        ExitCode = exitCode;
        try { ApplicationQuitting?.Invoke(); }
        catch (Exception e) { Log.Error("[Engine] quit handler failed: " + e.Message); }
    }

    // ---- the end ----

    /// <summary>
    /// Ends the engine: tears down every scene (OnDisable, OnDestroy, their routines), drops the routines nobody
    /// owns and the queued main-thread work, disposes what it owns (disposable services, their timers and threads,
    /// last registered first) and its log sinks, and stops being current. Quit handlers are not run: a run that
    /// ends normally has quit before. Its services stay readable, for a look at how the run ended.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        var previous = _current.Value;
        _current.Value = _handle;
        try
        {
            _destroyQueue.Clear();
            foreach (var scene in new[] { Scenes.ActiveScene, Scenes.PersistentScene })
                foreach (var root in scene.RootObjects.ToArray())
                    Lifecycle.DestroyNow(root);
            Routines.Clear();
            Dispatcher.Clear();
            IDisposable[] owned;
            lock (_owned) owned = _owned.ToArray();
            for (int i = owned.Length - 1; i >= 0; i--)
            {
                try { owned[i].Dispose(); }
                catch (Exception e) { Log.Error($"[Engine] ending {owned[i].GetType().Name} failed: {e.Message}"); }
            }
            foreach (var sink in LogSinks.Snapshot)
            {
                LogSinks.Remove(sink);
                if (sink is IDisposable d) d.Dispose();
            }
        }
        finally
        {
            IsDisposed = true;
            lock (_owned) _owned.Clear();
            foreach (var list in _systems.Values) list.Clear();
            ApplicationFocus = null;
            ApplicationPause = null;
            LowMemory = null;
            ApplicationQuitting = null;
            ObjectDestroyed = null;
            InputInjector = null;
            _handle.Engine = null;
            _current.Value = ReferenceEquals(previous, _handle) ? null : previous;
        }
    }

    // ---- objects ----

    /// <summary>Destroys the object (and everything under it) at the end of the frame, or after a delay.</summary>
    public void Destroy(GameObject? go, float delay = 0)
    {
        if (go == null || go.IsDestroyed || go.DestroyQueued) return;
        if (delay <= 0) go.DestroyQueued = true;
        _destroyQueue.Add((go, null, Time.TimeAsDouble + Math.Max(0, delay)));
    }

    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        if (c is Transform t) { Destroy(t.GameObject); return; }
        _destroyQueue.Add((null, c, Time.TimeAsDouble));
    }

    /// <summary>Destroys at once (for teardown and tests).</summary>
    public void DestroyImmediate(GameObject go) => Lifecycle.DestroyNow(go);

    private void ProcessDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        _destroyWork.Clear();
        _destroyWork.AddRange(_destroyQueue);
        _destroyQueue.Clear();
        double now = Time.TimeAsDouble;
        foreach (var (go, c, at) in _destroyWork)
        {
            if (at > now) { _destroyQueue.Add((go, c, at)); continue; }
            if (go != null) Lifecycle.DestroyNow(go);
            else if (c != null) Lifecycle.DestroyComponentNow(c);
        }
    }

    internal void RaiseObjectDestroyed(GameObject go) => ObjectDestroyed?.Invoke(go);

    /// <summary>Builds a template's tree; its components wake once it is complete.</summary>
    public GameObject Instantiate(Template template, Transform? parent = null)
    {
        Lifecycle.BeginBuild();
        GameObject go;
        try { go = template.Build(parent); }
        finally { Lifecycle.EndBuild(); }
        return go;
    }

    public GameObject Instantiate(Template template, Vector3 position, float rotation = 0, Transform? parent = null)
    {
        Lifecycle.BeginBuild();
        GameObject go;
        try
        {
            go = template.Build(parent);
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
        }
        finally { Lifecycle.EndBuild(); }
        return go;
    }

    /// <summary>Builds objects with code and wakes them together at the end.</summary>
    public T Build<T>(Func<T> build)
    {
        Lifecycle.BeginBuild();
        try { return build(); }
        finally { Lifecycle.EndBuild(); }
    }

    public void DontDestroyOnLoad(GameObject go) => Scenes.DontDestroyOnLoad(go);

    // ---- lookups ----

    /// <summary>All root objects of the live scenes, active scene first.</summary>
    public IEnumerable<GameObject> AllRoots()
    {
        foreach (var s in Scenes.LiveScenes())
            foreach (var r in s.RootObjects.ToArray())
                yield return r;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in AllRoots())
        {
            if (root.IsDestroyed) continue;
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in AllRoots())
            if (!root.IsDestroyed) root.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var root in AllRoots())
        {
            var f = FindInTree(root, go => go.Tag == tag && go.ActiveInHierarchy);
            if (f != null) return f;
        }
        return null;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var root in AllRoots()) CollectTree(root, go => go.Tag == tag && go.ActiveInHierarchy, list);
        return list;
    }

    /// <summary>Finds an active object by name.</summary>
    public GameObject? Find(string name)
    {
        foreach (var root in AllRoots())
        {
            var f = FindInTree(root, go => go.Name == name && go.ActiveInHierarchy);
            if (f != null) return f;
        }
        return null;
    }

    private static GameObject? FindInTree(GameObject go, Func<GameObject, bool> pred)
    {
        if (go.IsDestroyed) return null;
        if (pred(go)) return go;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var f = FindInTree(t.GetChild(i).GameObject, pred);
            if (f != null) return f;
        }
        return null;
    }

    private static void CollectTree(GameObject go, Func<GameObject, bool> pred, List<GameObject> into)
    {
        if (go.IsDestroyed) return;
        if (pred(go)) into.Add(go);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectTree(t.GetChild(i).GameObject, pred, into);
    }

    public int LiveObjectCount
    {
        get
        {
            int n = 0;
            foreach (var root in AllRoots()) n += CountTree(root);
            return n;
        }
    }

    private static int CountTree(GameObject go)
    {
        int n = 1;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) n += CountTree(t.GetChild(i).GameObject);
        return n;
    }
}
