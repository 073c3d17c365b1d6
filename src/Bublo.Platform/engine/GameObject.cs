using System.Numerics;

namespace Bublo.Platform.Engine;

/// <summary>A scene object: a name, a tag, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    internal readonly List<Component> ComponentList = new(4);
    private bool _activeSelf = true;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Engine Engine { get; }
    public Scene Scene { get; internal set; }
    public Transform Transform { get; }
    public RectTransform? RectTransform => Transform as RectTransform;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;
    /// <summary>Destroy was called and takes effect at the end of the frame.</summary>
    public bool IsDestroyQueued => DestroyQueued;

    /// <summary>Creates an object under <paramref name="parent"/> in the parent's engine, or without one in the scene being built (or the active scene) of the current engine.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null, bool rectTransform = false)
        : this(parent?.GameObject.Engine ?? Engine.Current ?? throw new InvalidOperationException("No engine is running."), name, parent, rectTransform) { }

    public GameObject(Engine engine, string name, Transform? parent = null, bool rectTransform = false)
    {
        if (parent != null && parent.GameObject.Engine != engine)
            throw new ArgumentException("The parent belongs to another engine.", nameof(parent));
        Engine = engine;
        Name = name;
        Scene = parent?.GameObject.Scene ?? engine.Scenes.SceneForNewObjects;
        Transform = rectTransform ? new RectTransform() : new Transform();
        Transform.GameObject = this;
        ComponentList.Add(Transform);
        Transform.MarkAwake();
        if (parent != null) Transform.SetParentRaw(parent);
        else Scene.AddRoot(this);
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (!_activeSelf || IsDestroyed) return false;
            var p = Transform.Parent;
            return p == null ? Scene.ObjectsLive : p.GameObject.ActiveInHierarchy;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool wasLive = ActiveInHierarchy;
        _activeSelf = value;
        bool isLive = ActiveInHierarchy;
        if (wasLive == isLive) return;
        if (isLive) Engine.Lifecycle.BecameLive(this);
        else Engine.Lifecycle.BecameDead(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds an already constructed component (for components that need constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (c.GameObject != null) throw new InvalidOperationException("Component already attached.");
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        c.GameObject = this;
        ComponentList.Add(c);
        if (ActiveInHierarchy) Engine.Lifecycle.ComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var r = new List<T>();
        GetComponents(r);
        return r;
    }

    /// <summary>Depth-first in hierarchy order, this object first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        GetComponentsInChildren(r, includeInactive);
        return r;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;

    /// <summary>True for a live object; false for null or destroyed.</summary>
    public static bool Alive(GameObject? go) => go != null && !go.IsDestroyed;

    internal IReadOnlyList<Component> Components => ComponentList;
}
