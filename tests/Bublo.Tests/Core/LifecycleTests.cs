using Bublo.Platform.Engine;

namespace Bublo.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public Action<Recorder>? OnUpdate;
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() { Calls.Add("Update"); OnUpdate?.Invoke(this); }
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Wake_enable_start_update_then_late_update_in_order()
    {
        using var w = new TestWorld();
        var r = w.Create().AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        w.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, r.Calls);
    }

    [Fact]
    public void Component_created_during_update_starts_next_frame()
    {
        using var w = new TestWorld();
        Recorder? child = null;
        var parent = w.Create().AddComponent<Recorder>();
        parent.OnUpdate = p => { if (child == null) child = w.Create("late").AddComponent<Recorder>(); };
        w.Step();
        Assert.NotNull(child);
        Assert.Equal(new[] { "Awake", "OnEnable" }, child!.Calls);
        w.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, child.Calls);
    }

    [Fact]
    public void Destroy_happens_at_end_of_frame()
    {
        using var w = new TestWorld();
        var r = w.Create().AddComponent<Recorder>();
        w.Step();
        r.OnUpdate = self => { self.Destroy(self.GameObject); self.Calls.Add("after-destroy-call"); };
        w.Step();
        Assert.True(r.GameObject.IsDestroyed);
        var tail = r.Calls.Skip(5).ToArray();
        Assert.Equal(new[] { "Update", "after-destroy-call", "LateUpdate", "OnDisable", "OnDestroy" }, tail);
    }

    [Fact]
    public void Inactive_objects_get_no_updates_and_wake_when_activated()
    {
        using var w = new TestWorld();
        var parent = w.Create("parent");
        parent.SetActive(false);
        var r = w.Create("child", parent.Transform).AddComponent<Recorder>();
        w.Step(3);
        Assert.Empty(r.Calls);
        parent.SetActive(true);
        w.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, r.Calls);
        parent.SetActive(false);
        w.Step(2);
        Assert.Equal("OnDisable", r.Calls[^1]);
    }

    [Fact]
    public void Objects_built_by_a_scene_builder_get_updates_after_the_scene_activates()
    {
        using var w = new TestWorld();
        w.Engine.Scenes.Register("A", _ => new GameObject(w.Engine, "x").AddComponent<Recorder>());
        w.Engine.Scenes.LoadFirstScene();
        var first = w.Engine.FindObjectOfType<Recorder>()!;
        w.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, first.Calls);

        // reloading the same scene replaces its objects with fresh ones
        w.Engine.Scenes.LoadScene("A");
        w.Step(2);
        var second = Assert.Single(w.Engine.FindObjectsOfType<Recorder>());
        Assert.NotSame(first, second);
        Assert.Equal("OnDestroy", first.Calls[^1]);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, second.Calls);
    }

    [Fact]
    public void Deactivating_and_reactivating_within_a_frame_still_updates_once_per_frame()
    {
        using var w = new TestWorld();
        var go = w.Create();
        var r = go.AddComponent<Recorder>();
        w.Step();
        go.SetActive(false);
        go.SetActive(true);
        r.Enabled = false;
        r.Enabled = true;
        r.Calls.Clear();
        w.Step(2);
        Assert.Equal(new[] { "Update", "LateUpdate", "Update", "LateUpdate" }, r.Calls);
    }

    [Fact]
    public void A_component_disabled_before_its_first_frame_starts_when_enabled()
    {
        using var w = new TestWorld();
        var r = w.Create().AddComponent<Recorder>();
        r.Enabled = false;
        w.Step(2);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable" }, r.Calls);
        r.Enabled = true;
        w.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "Update", "LateUpdate" }, r.Calls);
    }

    [Fact]
    public void Destroying_a_component_removes_only_it_at_the_end_of_the_frame()
    {
        using var w = new TestWorld();
        var go = w.Create();
        var keep = go.AddComponent<Recorder>();
        var drop = go.AddComponent<Recorder>();
        w.Step();
        drop.OnUpdate = self => self.Destroy(self);
        w.Step();
        Assert.Equal("OnDestroy", drop.Calls[^1]);
        Assert.True(drop.IsDestroyed);
        Assert.Same(keep, go.GetComponent<Recorder>());
        Assert.False(go.IsDestroyed);
    }
}
