using System.Collections.Concurrent;
using System.Reflection;

namespace Bublo.Platform.Engine;

/// <summary>
/// Drives Awake, OnEnable, Start, the update lists, OnDisable and OnDestroy. Changes made while a list is
/// being walked take effect on the next walk: a component enabled during Update starts in the next frame.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Engine _engine;
    private readonly List<Component> _update = new(256);
    private readonly List<Component> _lateUpdate = new(64);
    private readonly List<Component> _fixedUpdate = new(16);
    private List<Component> _startQueue = new(64);
    private List<Component> _startWork = new(64);
    private bool _updateDirty, _lateDirty, _fixedDirty;

    // two-phase wake: while a tree is being built, newly live components wait here
    private int _buildDepth;
    private readonly List<Component> _pendingWake = new(64);

    private static readonly ConcurrentDictionary<Type, LifecycleFlags> HookCache = new();

    public Lifecycle(Engine engine) => _engine = engine;

    public int UpdateCount => _update.Count;

    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        if (--_buildDepth > 0) return;
        // wake everything that became live during the build, then enable it
        var list = _pendingWake.ToArray();
        _pendingWake.Clear();
        foreach (var c in list)
            if (!c.IsDestroyed && !c.Awoken && c.GameObject.ActiveInHierarchy) CallAwake(c);
        foreach (var c in list)
            if (!c.IsDestroyed && c.Awoken && !c.Live && c.Enabled && c.GameObject.ActiveInHierarchy) Enable(c);
    }

    public void ComponentAdded(Component c)
    {
        c.Hooks = HooksOf(c.GetType());
        if (_buildDepth > 0) { _pendingWake.Add(c); return; }
        CallAwake(c);
        if (!c.IsDestroyed && c.Enabled && c.GameObject.ActiveInHierarchy && !c.Live) Enable(c);
    }

    /// <summary>The object (and its subtree) became active in the hierarchy.</summary>
    public void BecameLive(GameObject go)
    {
        var comps = new List<Component>();
        Collect(go, comps);
        if (_buildDepth > 0) { _pendingWake.AddRange(comps); return; }
        foreach (var c in comps)
            if (!c.Awoken && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) { c.Hooks = HooksOf(c.GetType()); CallAwake(c); }
        foreach (var c in comps)
            if (c.Awoken && !c.Live && c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) Enable(c);
    }

    /// <summary>The object (and its subtree) stopped being active in the hierarchy.</summary>
    public void BecameDead(GameObject go)
    {
        var comps = new List<Component>();
        Collect(go, comps);
        foreach (var c in comps)
        {
            if (c.Live) Disable(c);
            _engine.Routines.StopAll(c);
        }
    }

    // the root is collected whatever its own flag (it has just changed); inactive children were never live
    private static void Collect(GameObject go, List<Component> into, bool root = true)
    {
        if (!root && !go.ActiveSelf) return;
        foreach (var c in go.ComponentList) if (c is not Transform) into.Add(c);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).GameObject, into, false);
    }

    private void CallAwake(Component c)
    {
        // hooks are resolved here: objects built inside an inactive scene never went through ComponentAdded
        c.Hooks = HooksOf(c.GetType());
        c.Awoken = true;
        try { c.Awake(); }
        catch (Exception e) { Report(c, "Awake", e); }
    }

    public void Enable(Component c)
    {
        if (c.Live) return;
        c.Live = true;
        var h = c.Hooks;
        // a component disabled and re-enabled before the lists are compacted is still listed: add it once
        var add = h & ~c.Listed;
        if ((add & LifecycleFlags.Update) != 0) _update.Add(c);
        if ((add & LifecycleFlags.LateUpdate) != 0) _lateUpdate.Add(c);
        if ((add & LifecycleFlags.FixedUpdate) != 0) _fixedUpdate.Add(c);
        c.Listed |= h & (LifecycleFlags.Update | LifecycleFlags.LateUpdate | LifecycleFlags.FixedUpdate);
        if (!c.Started && !c.StartQueued) { c.StartQueued = true; _startQueue.Add(c); }
        try { c.OnEnable(); }
        catch (Exception e) { Report(c, "OnEnable", e); }
    }

    public void Disable(Component c)
    {
        if (!c.Live) return;
        c.Live = false;
        var h = c.Hooks;
        if ((h & LifecycleFlags.Update) != 0) _updateDirty = true;
        if ((h & LifecycleFlags.LateUpdate) != 0) _lateDirty = true;
        if ((h & LifecycleFlags.FixedUpdate) != 0) _fixedDirty = true;
        try { c.OnDisable(); }
        catch (Exception e) { Report(c, "OnDisable", e); }
    }

    public void RunStarts()
    {
        (_startWork, _startQueue) = (_startQueue, _startWork);
        var work = _startWork;
        for (int i = 0; i < work.Count; i++)
        {
            var c = work[i];
            c.StartQueued = false;
            if (!c.Live || c.Started || c.IsDestroyed) continue;
            c.Started = true;
            try { c.Start(); }
            catch (Exception e) { Report(c, "Start", e); }
        }
        work.Clear();
    }

    public void RunUpdate()
    {
        Compact(_update, ref _updateDirty, LifecycleFlags.Update);
        var list = _update;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Live || !c.Started) continue;
            try { c.Update(); }
            catch (Exception e) { Report(c, "Update", e); }
        }
    }

    public void RunLateUpdate()
    {
        Compact(_lateUpdate, ref _lateDirty, LifecycleFlags.LateUpdate);
        var list = _lateUpdate;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Live || !c.Started) continue;
            try { c.LateUpdate(); }
            catch (Exception e) { Report(c, "LateUpdate", e); }
        }
    }

    public void RunFixedUpdate()
    {
        Compact(_fixedUpdate, ref _fixedDirty, LifecycleFlags.FixedUpdate);
        var list = _fixedUpdate;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Live || !c.Started) continue;
            try { c.FixedUpdate(); }
            catch (Exception e) { Report(c, "FixedUpdate", e); }
        }
    }

    private static void Compact(List<Component> list, ref bool dirty, LifecycleFlags which)
    {
        if (!dirty) return;
        dirty = false;
        int j = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Live) list[j++] = c;
            else c.Listed &= ~which;
        }
        list.RemoveRange(j, list.Count - j);
    }

    /// <summary>Final teardown of one object tree: OnDisable, OnDestroy, detach.</summary>
    public void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        var t = go.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) DestroyNow(t.GetChild(i).GameObject);
        foreach (var c in go.ComponentList.ToArray()) DestroyComponentNow(c);
        t.DetachForDestroy();
        go.IsDestroyed = true;
        _engine.RaiseObjectDestroyed(go);
    }

    public void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Live) Disable(c);
        _engine.Routines.StopAll(c);
        if (c.Awoken && c is not Transform)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { Report(c, "OnDestroy", e); }
        }
        c.IsDestroyed = true;
        if (c is not Transform) c.GameObject.ComponentList.Remove(c);
    }

    private static void Report(Component c, string phase, Exception e) =>
        Log.Error($"[{c.GetType().Name}.{phase}] {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    private static LifecycleFlags HooksOf(Type t) => HookCache.GetOrAdd(t, static type =>
    {
        var f = LifecycleFlags.None;
        if (Overrides(type, nameof(Component.Update))) f |= LifecycleFlags.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) f |= LifecycleFlags.LateUpdate;
        if (Overrides(type, nameof(Component.FixedUpdate))) f |= LifecycleFlags.FixedUpdate;
        return f;
    });

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
