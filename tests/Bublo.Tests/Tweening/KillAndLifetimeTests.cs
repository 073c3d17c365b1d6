using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Tweening;

namespace Bublo.Tests.Tweening;

public class KillAndLifetimeTests : TweenTestBase
{
    [Fact]
    public void Killing_a_target_stops_its_tweens_without_completion()
    {
        var t = NewTransform();
        var other = NewTransform("other");
        var calls = new List<string>();
        t.DOMoveX(1f, 1f).OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        t.DOScale(2f, 1f).OnComplete(() => calls.Add("complete2"));
        var keep = other.DOMoveX(1f, 1f);
        W.Step(10);
        var x = t.Position.X;
        Assert.Equal(2, t.DOKill());
        Assert.False(Tweens.IsTweening(t));
        W.Step(60);
        Assert.Equal(x, t.Position.X);
        Assert.Equal(new[] { "kill" }, calls);
        Assert.False(keep.IsActive);                   // the other object's tween ran to its end
        Assert.Equal(1f, other.Position.X);
        Assert.Equal(0, Sys.ActiveCount);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_completes()
    {
        var t = NewTransform();
        var calls = new List<string>();
        t.DOLocalMoveY(5f, 1f).SetLoops(3, LoopType.Incremental).SetDelay(1f)
            .OnStart(() => calls.Add("start")).OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        W.Step(3);
        Tweens.Kill(t, complete: true);
        Assert.Equal(15f, t.LocalPosition.Y);
        Assert.Equal(new[] { "complete", "kill" }, calls);
    }

    [Fact]
    public void KillTree_stops_tweens_on_the_object_and_everything_under_it_only()
    {
        var root = W.Create("celebration");
        var child = W.Create("balloon", root.Transform);
        var grandChild = W.Create("burst", child.Transform);
        var outside = NewTransform("outside");
        var a = root.Transform.DOScale(2f, 1f);
        var b = child.Transform.DOMoveY(1f, 1f);
        var c = grandChild.AddComponent<SpriteRenderer>().DOFade(0f, 1f);
        var linked = Tweener.To(() => 0f, _ => { }, 1f, 1f).SetLink(grandChild);
        var d = outside.DOScale(2f, 1f);
        Assert.Equal(4, Tweens.KillTree(root));
        Assert.False(a.IsActive || b.IsActive || c.IsActive || linked.IsActive);
        Assert.True(d.IsActive);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tween_silently()
    {
        var go = W.Create("balloon");
        var called = false;
        var tw = go.Transform.DOMoveY(20f, 1f).OnComplete(() => called = true).OnKill(() => called = true)
            .OnUpdate(() => { if (go.IsDestroyed) throw new InvalidOperationException("touched a dead object"); });
        var sr = W.Create("sprite").AddComponent<SpriteRenderer>();
        var fade = sr.DOFade(0f, 1f).OnComplete(() => called = true);
        var link = W.Create("owner");
        var m = new Material("Shine");
        var shine = m.DOFloat(1f, "_ShineLocation", 1f).SetLink(link.GetComponent<Transform>()).OnComplete(() => called = true);
        W.Step(5);
        W.Engine.Destroy(go);
        W.Engine.Destroy(sr);
        W.Engine.Destroy(link);
        W.Step(2);
        Assert.False(tw.IsActive || fade.IsActive || shine.IsActive);
        Assert.False(called);
        W.Step(120);
        Assert.Empty(W.Log.Lines);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_other_tweens_go_on()
    {
        var a = NewTransform("a");
        var b = NewTransform("b");
        a.DOMoveX(1f, 0.1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        a.DOMoveY(1f, 0.1f).OnComplete(() => throw new InvalidOperationException("bang"));
        bool bDone = false;
        b.DOMoveX(1f, 0.1f).OnComplete(() => bDone = true);
        W.Step(6);
        Assert.True(bDone);
        Assert.Equal(new Vector3(1, 1, 0), a.Position);
        Assert.True(W.Log.Contains("boom"));
        Assert.True(W.Log.Contains("bang"));
    }

    [Fact]
    public void A_throwing_setter_kills_only_its_tween_with_one_log_line()
    {
        Tweener.To(() => 0f, _ => throw new InvalidOperationException("bad setter"), 1f, 1f);
        var t = NewTransform();
        t.DOMoveX(1f, 0.5f);
        W.Step(30);
        Assert.Single(W.Log.Lines);
        Assert.Contains("bad setter", W.Log.Lines[0].Message);
        Assert.Equal(1f, t.Position.X);
    }

    [Fact]
    public void Restart_rewinds_to_the_captured_start_and_plays_the_whole_duration_again()
    {
        var t = NewTransform();
        t.LocalPosition = new Vector3(1, 0, 0);
        int completes = 0;
        var tw = t.DOLocalMoveX(3f, 0.5f).SetAutoKill(false).OnComplete(() => completes++);
        W.Step(20);
        Assert.Equal(1, t.DORestart());
        Assert.Equal(1f, t.LocalPosition.X);
        W.Step(29);
        Assert.Equal(0, completes);
        W.Step();
        Assert.Equal(1, completes);
        Assert.Equal(3f, t.LocalPosition.X);
        Assert.True(tw.IsActive);                      // kept for restarting
        Assert.False(tw.IsPlaying);
        tw.Restart();
        W.Step(30);
        Assert.Equal(2, completes);
        tw.Kill();
        Assert.Equal(0, Tweens.Restart(t));
    }

    [Fact]
    public void Pause_holds_the_value_and_play_resumes()
    {
        var t = NewTransform();
        var tw = t.DOMoveX(1f, 0.5f).SetEase(Ease.Linear);
        W.Step(15);
        tw.Pause();
        W.Step(60);
        Assert.Equal(0.5f, t.Position.X, 3);
        Assert.True(tw.IsActive && !tw.IsPlaying);
        tw.Play();
        W.Step(15);
        Assert.Equal(1f, t.Position.X);
    }

    [Fact]
    public void Complete_jumps_to_the_end_with_callbacks()
    {
        var t = NewTransform();
        var calls = new List<string>();
        var tw = t.DOScale(3f, 1f).SetDelay(2f).OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        tw.Complete();
        Assert.Equal(new Vector3(3), t.LocalScale);
        Assert.Equal(new[] { "complete", "kill" }, calls);
        tw.Complete();
        tw.Kill();
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void Killing_from_inside_a_callback_is_safe()
    {
        var t = NewTransform();
        var other = t.DOScale(2f, 1f);
        Tween? late = null;
        t.DOMoveX(1f, 0.1f).OnComplete(() => { t.DOKill(); late = t.DOMoveY(1f, 0.1f); });
        W.Step(6);
        Assert.False(other.IsActive);
        Assert.True(late!.IsActive);
        W.Step(6);
        Assert.Equal(1f, t.Position.Y);
    }

    [Fact]
    public void Tweens_linked_to_a_renderer_or_a_scene_end_with_them()
    {
        W.Engine.Scenes.Register("A", _ => { });
        W.Engine.Scenes.Register("B", _ => { });
        W.Engine.Scenes.LoadScene("A");
        W.Step();
        var sr = W.Create("bg").AddComponent<SpriteRenderer>();
        sr.Material = new Material("HsvShift");
        var rainbow = sr.DOFloat(360f, "_HsvShift", 30f).SetEase(Ease.Linear).SetLoops(-1);
        var loose = new Material("Shine").DOFloat(1f, "_ShineLocation", 30f).SetLoops(-1).SetLink(W.Engine.Scenes.ActiveScene);
        W.Step(30);
        Assert.Equal(6f, sr.Material.GetFloat("_HsvShift"), 1);
        Assert.True(rainbow.IsActive && loose.IsActive);
        W.Engine.Scenes.LoadScene("B");
        W.Step(2);
        Assert.False(rainbow.IsActive);
        Assert.False(loose.IsActive);
        var none = W.Create("plain").AddComponent<SpriteRenderer>().DOFloat(1f, "_X", 1f);
        Assert.False(none.IsActive);
        Assert.True(W.Log.Contains("no material"));
    }

    [Fact]
    public void Install_is_idempotent_and_extensions_install_lazily()
    {
        using var w = new TestWorld();
        Assert.Null(w.Engine.GetService<TweenSystem>());
        Assert.Equal(0, Tweens.Kill(w.Create().Transform));   // nothing to kill, nothing installed
        Assert.Null(w.Engine.GetService<TweenSystem>());
        w.Create().Transform.DOMoveX(1f, 1f);
        var s = w.Engine.GetService<TweenSystem>();
        Assert.NotNull(s);
        Assert.Same(s, TweenSystem.Install(w.Engine));
    }

    [Fact]
    public void Recyclable_tweens_are_reused_after_they_end_and_others_never_are()
    {
        var t = NewTransform();
        var plain = t.DOMoveX(1f, 0.05f);
        var recycled = t.DOMoveY(1f, 0.05f).SetRecyclable();
        W.Step(3);
        Assert.Equal(1, Sys.PooledCount);
        Assert.False(recycled.IsActive);
        recycled.Play();                               // a stale holder poking the pooled object
        var next = t.DOScale(2f, 0.05f);
        Assert.Same(recycled, next);
        Assert.NotSame(plain, next);
        Assert.True(next.IsActive);
        Assert.Equal(Ease.OutQuad, next.Ease);        // fully reset
        Assert.Equal(1, next.Loops);
        W.Step(3);
        Assert.Equal(new Vector3(2), t.LocalScale);
        Assert.Equal(0, Sys.PooledCount);              // 'next' kept its default: not recyclable
    }
}
