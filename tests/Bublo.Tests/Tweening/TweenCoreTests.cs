using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Tweening;

namespace Bublo.Tests.Tweening;

public class TweenCoreTests : TweenTestBase
{
    [Fact]
    public void A_tween_is_complete_and_exact_after_frames_summing_to_its_duration()
    {
        var t = NewTransform();
        t.Position = new Vector3(0.1f, 2, 0);
        int completed = 0;
        var tw = t.DOMoveX(0.7f, 0.3f).SetEase(Ease.InOutSine).OnComplete(() => completed++);
        W.Step(17);
        Assert.True(tw.IsPlaying);
        Assert.InRange(t.Position.X, 0.1f, 0.6999f);
        W.Step();
        Assert.Equal(1, completed);
        Assert.Equal(0.7f, t.Position.X);
        Assert.Equal(2f, t.Position.Y);
        Assert.False(tw.IsActive);
        W.Step(5);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Delay_is_waited_and_the_start_value_is_read_when_the_tween_starts()
    {
        var t = NewTransform();
        var tw = t.DOLocalMoveY(10f, 0.3f).SetEase(Ease.Linear).SetDelay(0.5f);
        W.Step(10);
        Assert.Equal(0f, t.LocalPosition.Y);
        t.LocalPosition = new Vector3(0, 4, 0);       // moved during the delay
        W.Step(20);                                   // 0.5 s: delay over
        W.Step(9);                                    // half way
        Assert.Equal(7f, t.LocalPosition.Y, 3);
        W.Step(8);
        Assert.True(tw.IsPlaying);
        W.Step();                                     // frame 48 = 0.5 + 0.3 s
        Assert.Equal(10f, t.LocalPosition.Y);
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void Two_tweens_on_one_property_both_run_and_the_later_wins()
    {
        var t = NewTransform();
        var a = t.DOMoveX(-5f, 1f);
        var b = t.DOMoveX(5f, 0.5f).SetEase(Ease.Linear);
        W.Step(30);
        Assert.False(b.IsActive);
        Assert.Equal(5f, t.Position.X);
        Assert.True(a.IsPlaying);
        W.Step(30);
        Assert.Equal(-5f, t.Position.X);
    }

    [Fact]
    public void A_tween_started_after_another_begins_from_where_the_value_is_then()
    {
        var t = NewTransform();
        t.DOScale(2f, 0.2f).SetEase(Ease.Linear);
        W.Step(6);
        var mid = t.LocalScale.X;
        var second = t.DOScale(1f, 0.2f).SetEase(Ease.Linear).SetDelay(0.1f);
        W.Step(6);                                    // first finishes at 2, second still waiting
        Assert.Equal(2f, t.LocalScale.X);
        W.Step(6);
        Assert.Equal(1.5f, t.LocalScale.X, 3);        // from 2, not from the earlier 'mid'
        Assert.NotEqual(2f, mid);
        W.Step(6);
        Assert.Equal(1f, t.LocalScale.X);
        Assert.False(second.IsActive);
    }

    [Fact]
    public void Callbacks_run_in_order_and_start_runs_once()
    {
        var t = NewTransform();
        var calls = new List<string>();
        t.DOMoveY(1f, 0.05f).SetLoops(2)
            .OnStart(() => calls.Add("start"))
            .OnUpdate(() => calls.Add("update"))
            .OnStepComplete(() => calls.Add("step"))
            .OnComplete(() => calls.Add("complete"))
            .OnKill(() => calls.Add("kill"));
        W.Step(6);
        Assert.Equal(new[] { "start", "update", "update", "update", "step", "update", "update", "update", "step", "complete", "kill" }, calls);
    }

    [Fact]
    public void A_tween_created_in_a_completion_callback_advances_from_the_next_frame()
    {
        var t = NewTransform();
        Tween? second = null;
        t.DOPunchScale(new Vector3(0.125f), 0.3f).SetEase(Ease.InOutSine)
            .OnComplete(() => second = t.DOMoveY(-0.7f, 0.4f).SetEase(Ease.InOutBack));
        W.Step(18);
        Assert.NotNull(second);
        Assert.Equal(0f, t.Position.Y);
        W.Step(23);
        Assert.True(second!.IsPlaying);
        W.Step();
        Assert.Equal(-0.7f, t.Position.Y);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void Relative_and_from()
    {
        var t = NewTransform();
        t.Position = new Vector3(1, 1, 0);
        t.DOMove(new Vector3(2, 0, 0), 0.1f).SetRelative();
        var rt = new GameObject(W.Engine, "ui", null, rectTransform: true).RectTransform!;
        rt.AnchoredPosition = new Vector2(0, 40);
        rt.DOAnchorPosY(1300f, 1f).From().SetEase(Ease.OutBounce);
        Assert.Equal(1300f, rt.AnchoredPosition.Y);  // jumps to the "from" value at once
        W.Step(60);
        Assert.Equal(new Vector3(3, 1, 0), t.Position);
        Assert.Equal(40f, rt.AnchoredPosition.Y);
    }

    [Fact]
    public void Duration_zero_completes_on_the_next_tween_pass()
    {
        var t = NewTransform();
        bool done = false;
        t.DOLocalRotate(90f, 0f).OnComplete(() => done = true);
        W.Step();
        Assert.True(done);
        Assert.Equal(90f, t.LocalRotation);
    }

    [Fact]
    public void Unscaled_tweens_run_while_game_time_is_paused_and_scaled_ones_wait()
    {
        var a = NewTransform("a");
        var b = NewTransform("b");
        W.Engine.Time.TimeScale = 0f;
        a.DOMoveX(1f, 0.5f).SetUpdate(true);
        b.DOMoveX(1f, 0.5f);
        W.Step(30);
        Assert.Equal(1f, a.Position.X);
        Assert.Equal(0f, b.Position.X);
        W.Engine.Time.TimeScale = 1f;
        W.Step(30);
        Assert.Equal(1f, b.Position.X);
    }

    [Fact]
    public void Sprite_colour_fade_and_material_float()
    {
        var go = W.Create();
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Color = new Color(1, 0, 0, 1);
        sr.DOFade(0f, 0.2f);
        var m = new Material("Shine");
        m.SetFloat("_ShineLocation", 1f);
        m.DOFloat(0f, "_ShineLocation", 0.4f);
        W.Step(12);
        Assert.Equal(new Color(1, 0, 0, 0), sr.Color);
        W.Step(12);
        Assert.Equal(0f, m.GetFloat("_ShineLocation"));
        sr.DOColor(Color.Blue, 0.1f);
        W.Step(6);
        Assert.Equal(Color.Blue, sr.Color);
    }

    [Fact]
    public void Generic_tweens_with_closures_and_with_static_accessors()
    {
        float v = 2f;
        var holder = new float[] { 0f };
        Tweener.To(() => v, x => v = x, 4f, 0.1f).SetEase(Ease.Linear);
        Tweener.To(holder, static o => ((float[])o)[0], static (o, x) => ((float[])o)[0] = x, 1f, 0.1f).SetId("h");
        W.Step(3);
        Assert.Equal(3f, v, 3);
        Assert.True(Tweens.IsTweening("h"));
        Assert.True(Tweens.IsTweening(holder));
        W.Step(3);
        Assert.Equal(4f, v);
        Assert.Equal(1f, holder[0]);
        Assert.False(Tweens.IsTweening(holder));
    }
}
