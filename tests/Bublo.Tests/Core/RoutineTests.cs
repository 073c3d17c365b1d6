using System.Collections;
using Bublo.Platform.Engine;

namespace Bublo.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Component { }

    private static Host MakeHost(TestWorld w) => w.Create("host").AddComponent<Host>();

    private static IEnumerator Mark(List<string> log, string name, YieldInstruction? wait)
    {
        yield return wait;
        log.Add(name);
    }

    [Fact]
    public void Game_time_waits_stop_while_paused_and_real_time_waits_do_not()
    {
        using var w = new TestWorld();
        var h = MakeHost(w);
        var log = new List<string>();
        h.StartCoroutine(Mark(log, "game", new WaitForSeconds(1f)));
        h.StartCoroutine(Mark(log, "real", new WaitForSecondsRealtime(1f)));
        bool invoked = false, invokedReal = false;
        h.Invoke(() => invoked = true, 1f);
        h.InvokeRealtime(() => invokedReal = true, 1f);

        w.Engine.Time.TimeScale = 0;
        w.StepSeconds(2);
        Assert.Equal(new[] { "real" }, log);
        Assert.False(invoked);
        Assert.True(invokedReal);

        w.Engine.Time.TimeScale = 1;
        w.StepSeconds(0.9);
        Assert.DoesNotContain("game", log);
        w.StepSeconds(0.2);
        Assert.Equal(new[] { "real", "game" }, log);
        Assert.True(invoked);
    }

    [Fact]
    public void WaitUntil_and_WaitWhile_resume_in_the_frame_the_condition_changes()
    {
        using var w = new TestWorld();
        var h = MakeHost(w);
        var log = new List<string>();
        bool flag = false;
        h.StartCoroutine(Mark(log, "until", new WaitUntil(() => flag)));
        h.StartCoroutine(Mark(log, "while", new WaitWhile(() => !flag)));
        w.Step(5);
        Assert.Empty(log);
        flag = true;
        w.Step();
        Assert.Equal(new[] { "until", "while" }, log);

        // a condition already true does not wait at all
        h.StartCoroutine(Mark(log, "at once", new WaitUntil(() => true)));
        Assert.Equal("at once", log[^1]);
    }

    private sealed class FrameProbe : Component
    {
        public readonly List<string> Log = new();
        protected internal override void LateUpdate() => Log.Add("LateUpdate");
    }

    private sealed class DrawProbe : IFrameSystem
    {
        public readonly List<string> Log;
        public DrawProbe(List<string> log) => Log = log;
        public void Tick(Engine engine) => Log.Add("Render");
    }

    [Fact]
    public void End_of_frame_routines_resume_after_drawing()
    {
        using var w = new TestWorld();
        var probe = w.Create().AddComponent<FrameProbe>();
        w.Engine.AddSystem(FramePhase.Render, new DrawProbe(probe.Log));
        w.Step();
        probe.Log.Clear();
        probe.StartCoroutine(EndOfFrame(probe.Log));
        w.Step();
        Assert.Equal(new[] { "LateUpdate", "Render", "end of frame" }, probe.Log);

        static IEnumerator EndOfFrame(List<string> log)
        {
            yield return WaitForEndOfFrame.Instance;
            log.Add("end of frame");
        }
    }

    [Fact]
    public void A_zero_second_wait_started_in_update_resumes_in_a_later_frame()
    {
        using var w = new TestWorld();
        var h = MakeHost(w);
        w.Step();
        int startedAt = -1, resumedAt = -1;
        h.Engine.AddSystem(FramePhase.EarlyUpdate, new Once(() =>
        {
            startedAt = w.Engine.Time.FrameCount;
            h.StartCoroutine(Zero());
        }));
        w.Step(3);
        Assert.Equal(startedAt + 1, resumedAt);

        IEnumerator Zero()
        {
            yield return new WaitForSeconds(0);
            resumedAt = w.Engine.Time.FrameCount;
        }
    }

    private sealed class Once : IFrameSystem
    {
        private Action? _action;
        public Once(Action action) => _action = action;
        public void Tick(Engine engine) { _action?.Invoke(); _action = null; }
    }

    [Fact]
    public void Nested_routines_run_to_the_end_before_the_outer_one_continues()
    {
        using var w = new TestWorld();
        var h = MakeHost(w);
        var log = new List<string>();
        h.StartCoroutine(Outer(h, log));
        w.StepSeconds(1.2);
        Assert.Equal(new[] { "outer start", "inner 1", "inner 2", "started done" }, log);
        w.StepSeconds(0.5);
        Assert.Equal("outer end", log[^1]);

        static IEnumerator Outer(Host h, List<string> log)
        {
            log.Add("outer start");
            yield return Inner(log);
            yield return h.StartCoroutine(Mark(log, "started done", new WaitForSeconds(0.5f)));
            yield return new WaitForSeconds(0.5f);
            log.Add("outer end");
        }

        static IEnumerator Inner(List<string> log)
        {
            yield return null;
            log.Add("inner 1");
            yield return new WaitForSeconds(0.25f);
            log.Add("inner 2");
        }
    }

    [Fact]
    public void Routines_and_delayed_calls_end_with_their_owner()
    {
        using var w = new TestWorld();
        var a = MakeHost(w);
        var b = MakeHost(w);
        var log = new List<string>();
        a.StartCoroutine(Mark(log, "a", new WaitForSeconds(0.5f)));
        b.StartCoroutine(Mark(log, "b", new WaitForSeconds(0.5f)));
        b.Invoke(() => log.Add("b invoke"), 0.5f);
        a.Invoke(() => log.Add("a invoke"), 0.5f);
        a.CancelInvoke();
        a.GameObject.SetActive(false);
        w.Engine.Destroy(b.GameObject);
        w.StepSeconds(1);
        Assert.Empty(log);

        // reactivation does not bring stopped routines back, and new ones on an inactive object refuse to start
        a.GameObject.SetActive(true);
        w.StepSeconds(1);
        Assert.Empty(log);
        a.GameObject.SetActive(false);
        var r = a.StartCoroutine(Mark(log, "never", null));
        Assert.True(r.IsDone);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_others_keep_running()
    {
        using var w = new TestWorld();
        var h = MakeHost(w);
        var log = new List<string>();
        h.StartCoroutine(Boom());
        h.StartCoroutine(Mark(log, "fine", null));
        w.Step(3);
        Assert.Equal(new[] { "fine" }, log);
        Assert.True(w.Log.Contains("kaboom"));

        static IEnumerator Boom()
        {
            yield return null;
            throw new InvalidOperationException("kaboom");
        }
    }
}
