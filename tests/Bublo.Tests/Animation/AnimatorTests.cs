using System.Numerics;
using Bublo.Platform.Animation;
using Bublo.Platform.Engine;

namespace Bublo.Tests.Animation;

public class AnimatorTests
{
    [Fact]
    public void A_trigger_runs_its_clip_fires_each_event_once_on_time_and_returns_to_idle()
    {
        using var w = new TestWorld();
        var go = w.Create("balloon");
        var fired = new List<(string, float)>();
        var anim = go.AddComponent<Animator>();
        var idle = new AnimationClipDef("Idle", 1f, loop: true)
            .LocalScale(KeyEase.InOutSine, (0f, Vector3.One), (0.5f, new Vector3(1.1f)), (1f, Vector3.One));
        var pressed = new AnimationClipDef("Pressed", 0.5f)
            .LocalRotation(KeyEase.Linear, (0f, 0f), (0.5f, 90f))
            .Event(0.2f, "PlayExploSound", () => fired.Add(("PlayExploSound", w.Engine.Time.Time)));
        anim.AddState(idle).AddState(pressed).AddTrigger("Pressed", "Pressed");
        anim.DefaultState = "Idle";
        anim.Play("Idle");
        w.Step(10);
        anim.SetTrigger("Pressed");
        float start = w.Engine.Time.Time;
        Assert.True(anim.GetCurrentState().IsName("Pressed"));
        w.StepSeconds(0.3);
        Assert.Single(fired);
        Assert.InRange(fired[0].Item2 - start, 0.19f, 0.24f);
        Assert.InRange(go.Transform.LocalRotation, 50f, 70f);
        w.StepSeconds(0.3);
        Assert.True(anim.GetCurrentState().IsName("Idle"));
        Assert.Single(fired);
        w.StepSeconds(2);  // idle loops without firing the other clip's events
        Assert.Single(fired);
        Assert.True(anim.IsInState("Idle"));
    }

    [Fact]
    public void An_event_that_destroys_the_object_or_triggers_another_state_stops_the_clip()
    {
        using var w = new TestWorld();
        var go = w.Create();
        var anim = go.AddComponent<Animator>();
        int late = 0;
        anim.AddState(new AnimationClipDef("Accion", 0.4f)
                .Event(0.1f, "Fade", () => anim.SetTrigger("Fade"))
                .Event(0.3f, "Late", () => late++))
            .AddState(new AnimationClipDef("Fade", 0.3f)
                .Color(null, KeyEase.Linear, (0f, Color.White), (0.3f, Color.Clear))
                .Event(0.3f, "DestroyThis", () => w.Engine.Destroy(go)))
            .AddTrigger("Accion", "Accion").AddTrigger("Fade", "Fade");
        var colors = new List<float>();
        anim.ColorTarget = c => colors.Add(c.A);
        anim.SetTrigger("Accion");
        w.StepSeconds(1);
        Assert.Equal(0, late);
        Assert.True(go.IsDestroyed);
        Assert.Equal(0f, colors[^1]);
    }

    [Fact]
    public void Speed_scales_playback_and_unknown_states_warn()
    {
        using var w = new TestWorld();
        var anim = w.Create().AddComponent<Animator>();
        anim.AddState(new AnimationClipDef("Move", 1f).LocalPosition(KeyEase.Linear, (0f, Vector3.Zero), (1f, new Vector3(10, 0, 0))));
        anim.Speed = 2f;
        anim.Play("Move");
        w.StepSeconds(0.25);
        Assert.InRange(anim.Transform.LocalPosition.X, 4.5f, 5.5f);
        anim.Play("Nope");
        Assert.True(w.Log.Contains("no state 'Nope'"));
        anim.SetTrigger("Unmapped"); // ignored
        Assert.True(anim.IsInState("Move"));
    }
}
