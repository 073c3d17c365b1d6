namespace Bublo.Platform.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded (or loading) scene: its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>Objects of this scene take part in the frame (false while a load is held back).</summary>
    internal bool ObjectsLive;

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public IReadOnlyList<GameObject> RootObjects => _roots;
    public int RootCount => _roots.Count;

    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);
    internal void MoveRoot(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => Name;
}

/// <summary>Progress of an asynchronous scene load.</summary>
public sealed class AsyncOperation
{
    internal SceneManager.Pending? Pending;
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>While false, the load stops at 0.9 and the scene is not shown.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>A builder that fills a new scene with its objects.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>
/// Scene registry (by name and build index) and loading. Loads replace the current scene at the frame boundary;
/// objects marked keep-alive live in a scene that is never unloaded.
/// </summary>
public sealed class SceneManager
{
    internal sealed class Pending
    {
        public required string Name;
        public required int Index;
        public required AsyncOperation Op;
        public Scene? Built;
    }

    private readonly Engine _engine;
    private readonly List<(string Name, SceneBuilder Builder)> _registry = new();
    private readonly List<Pending> _pending = new();
    private Scene? _building;

    public Scene ActiveScene { get; private set; }
    /// <summary>The scene of keep-alive objects; never unloaded.</summary>
    public Scene PersistentScene { get; }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene, Scene>? ActiveSceneChanged;
    public event Action<Scene>? SceneUnloaded;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        ActiveScene = new Scene("(empty)", -1) { IsLoaded = true, ObjectsLive = true };
        PersistentScene = new Scene("DontDestroyOnLoad", -1) { IsLoaded = true, ObjectsLive = true };
    }

    internal Scene SceneForNewObjects => _building ?? ActiveScene;

    public int SceneCountInBuildSettings => _registry.Count;

    /// <summary>Adds a scene to the build list; its index is its position.</summary>
    public int Register(string name, SceneBuilder builder)
    {
        if (IndexOf(name) >= 0) throw new InvalidOperationException($"Scene '{name}' is registered twice.");
        _registry.Add((name, builder));
        return _registry.Count - 1;
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < _registry.Count; i++) if (_registry[i].Name == name) return i;
        return -1;
    }

    public string? NameOf(int buildIndex) => buildIndex >= 0 && buildIndex < _registry.Count ? _registry[buildIndex].Name : null;

    /// <summary>Loads a scene at the end of this frame, replacing the current one.</summary>
    public void LoadScene(string name) => Queue(name, IndexOf(name), allow: true);

    public void LoadScene(int buildIndex) => Queue(NameOf(buildIndex) ?? "", buildIndex, allow: true);

    public AsyncOperation LoadSceneAsync(string name) => Queue(name, IndexOf(name), allow: true);

    public AsyncOperation LoadSceneAsync(int buildIndex) => Queue(NameOf(buildIndex) ?? "", buildIndex, allow: true);

    private AsyncOperation Queue(string name, int index, bool allow)
    {
        var op = new AsyncOperation { AllowSceneActivation = allow };
        if (index < 0 || index >= _registry.Count)
        {
            Log.Error($"[SceneManager] Scene '{name}' (index {index}) couldn't be loaded because it has not been added to the build list.");
            op.IsDone = true;
            return op;
        }
        var p = new Pending { Name = _registry[index].Name, Index = index, Op = op };
        op.Pending = p;
        _pending.Add(p);
        return op;
    }

    /// <summary>Builds the first scene of the build list (or <paramref name="name"/>) and shows it at once.</summary>
    public void LoadFirstScene(string? name = null)
    {
        int index = name == null ? 0 : IndexOf(name);
        if (index < 0)
        {
            Log.Error($"[SceneManager] Unknown scene '{name}', starting with the first scene.");
            index = 0;
        }
        if (_registry.Count == 0) return;
        var p = new Pending { Name = _registry[index].Name, Index = index, Op = new AsyncOperation() };
        Build(p);
        Activate(p);
    }

    /// <summary>Runs at the frame boundary: builds queued scenes and activates those allowed to.</summary>
    internal void ProcessPending()
    {
        if (_pending.Count == 0) return;
        // only the oldest load proceeds; later ones wait their turn as in the engine we copy
        var p = _pending[0];
        if (p.Built == null)
        {
            Build(p);
            p.Op.Progress = 0.9f;
            if (!p.Op.AllowSceneActivation) return;
        }
        if (!p.Op.AllowSceneActivation) return;
        _pending.RemoveAt(0);
        Activate(p);
    }

    private void Build(Pending p)
    {
        var scene = new Scene(p.Name, p.Index);
        var previous = _building;
        _building = scene;
        _engine.Lifecycle.BeginBuild();
        try { _registry[p.Index].Builder(scene); }
        catch (Exception e) { Log.Error($"[SceneManager] building scene '{p.Name}' failed: {e}"); }
        finally { _building = previous; }
        _engine.Lifecycle.EndBuild();
        p.Built = scene;
    }

    private void Activate(Pending p)
    {
        var scene = p.Built!;
        var old = ActiveScene;
        // unload the old scene: everything in it goes
        foreach (var root in old.RootObjects.ToArray()) _engine.Lifecycle.DestroyNow(root);
        old.IsLoaded = false;
        old.ObjectsLive = false;
        if (old.BuildIndex >= 0) SceneUnloaded?.Invoke(old);

        ActiveScene = scene;
        scene.IsLoaded = true;
        scene.ObjectsLive = true;
        _engine.Lifecycle.BeginBuild();
        foreach (var root in scene.RootObjects.ToArray())
            if (root.ActiveSelf && !root.IsDestroyed) _engine.Lifecycle.BecameLive(root);
        _engine.Lifecycle.EndBuild();

        p.Op.Progress = 1f;
        p.Op.IsDone = true;
        Log.Info($"[SceneManager] Scene '{scene.Name}' loaded.");
        SceneLoaded?.Invoke(scene, LoadSceneMode.Single);
        ActiveSceneChanged?.Invoke(old, scene);
        p.Op.RaiseCompleted();
    }

    /// <summary>Moves a root object (or the root of its tree) to the scene that is never unloaded.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root.Scene == PersistentScene) return;
        bool wasLive = root.ActiveInHierarchy;
        root.Scene.RemoveRoot(root);
        root.Transform.SetSceneRecursive(PersistentScene);
        PersistentScene.AddRoot(root);
        if (!wasLive && root.ActiveInHierarchy) _engine.Lifecycle.BecameLive(root);
    }

    /// <summary>Every loaded scene whose objects are live: the active scene and the keep-alive scene.</summary>
    internal IEnumerable<Scene> LiveScenes()
    {
        yield return ActiveScene;
        yield return PersistentScene;
    }

    internal int PendingCount => _pending.Count;
}
