using System.Collections;
using Bublo.Platform.Engine;

namespace Bublo.Tests.Core;

public class FrameOrderTests
{
    private sealed class Probe : Component
    {
        public List<string>? Seen;
        protected internal override void FixedUpdate() => Seen?.Add("fixed step");
        protected internal override void Update() => Seen?.Add("update");
        protected internal override void LateUpdate() => Seen?.Add("late update");
    }

    private sealed class Starter : Component
    {
        public List<string>? Seen;
        protected internal override void Start() => Seen?.Add("start");
    }

    private sealed class Doomed : Component
    {
        public List<string>? Seen;
        protected internal override void OnDestroy() => Seen?.Add("destroy");
    }

    private sealed class PhaseProbe(List<string> seen, string name) : IFrameSystem
    {
        public void Tick(Engine engine) => seen.Add(name);
    }

    private sealed class InputProbe(List<string> seen) : IInputInjector
    {
        public void Apply(InputSnapshot snapshot) => seen.Add("input");
    }

    private static IEnumerator NextFrame(List<string> seen)
    {
        yield return null;
        seen.Add("routine");
    }

    private static IEnumerator EndOfFrame(List<string> seen)
    {
        yield return WaitForEndOfFrame.Instance;
        seen.Add("end-of-frame routine");
    }

    [Fact]
    public void One_frame_runs_every_phase_once_in_the_documented_order()
    {
        using var w = new TestWorld();
        var e = w.Engine;
        var seen = new List<string>();
        e.Scenes.Register("Next", _ => seen.Add("scene change"));
        var keeper = w.Create("keeper");
        e.DontDestroyOnLoad(keeper);
        var probe = keeper.AddComponent<Probe>();
        // the first frame has no length; the next one takes the length this one gives the clock, one and a half
        // fixed steps: exactly one fixed step. Fixed steps come only to components already started.
        w.Step(1, dt: e.Time.FixedDeltaTime * 1.5);

        keeper.AddComponent<Starter>().Seen = seen;
        probe.StartCoroutine(NextFrame(seen));
        probe.StartCoroutine(EndOfFrame(seen));
        w.Create("doomed").AddComponent<Doomed>().Seen = seen;
        e.Destroy(e.Find("doomed"));
        e.InputInjector = new InputProbe(seen);
        foreach (var (phase, name) in new[]
                 {
                     (FramePhase.EarlyUpdate, "early systems"), (FramePhase.Tweens, "tweens"), (FramePhase.PreRender, "pre-render"),
                     (FramePhase.Render, "render"), (FramePhase.PostFrame, "post-frame"),
                 })
            e.AddSystem(phase, new PhaseProbe(seen, name));
        e.Dispatcher.Post(() => seen.Add("dispatcher"));
        e.Scenes.LoadScene("Next");
        probe.Seen = seen;

        w.Step(1, dt: e.Time.FixedDeltaTime * 1.5);

        Assert.Equal(new[]
        {
            "input", "early systems", "dispatcher", "fixed step", "start", "update", "routine", "tweens", "late update",
            "pre-render", "render", "end-of-frame routine", "destroy", "scene change", "post-frame",
        }, seen);
    }
}
