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
}
