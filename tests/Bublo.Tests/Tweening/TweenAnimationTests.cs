using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Tweening;

namespace Bublo.Tests.Tweening;

public class TweenAnimationTests : TweenTestBase
{
    private TweenAnimation Mascot(out Transform t)
    {
        var go = W.Create("pibo");
        t = go.Transform;
        t.Position = new Vector3(-10, 0, 0);
        var anim = go.AddComponent<TweenAnimation>();
        anim.Add(new TweenAnimationDefinition { Id = "show", Kind = TweenAnimationKind.Move, EndValue = new Vector3(-4, 0, 0), Duration = 0.5f, AutoPlay = false })
            .Add(new TweenAnimationDefinition { Id = "hide", Kind = TweenAnimationKind.Move, EndValue = new Vector3(-10, 0, 0), Duration = 0.5f, AutoPlay = false });
        return anim;
    }

    [Fact]
    public void Animations_wait_until_restarted_by_id_and_can_be_replayed()
    {
        var anim = Mascot(out var t);
        W.Step(30);
        Assert.Equal(-10f, t.Position.X);
        anim.DORestartById("show");
        W.Step(30);
        Assert.Equal(-4f, t.Position.X);
        anim.DORestartById("hide");
        W.Step(30);
        Assert.Equal(-10f, t.Position.X);
        anim.DORestartById("show");
        W.Step(30);
        Assert.Equal(-4f, t.Position.X);
        anim.DORestartById("nope");
        Assert.True(W.Log.Contains("nope"));
    }

    [Fact]
    public void Autoplay_loops_pause_and_play()
    {
        var go = W.Create("pulse");
        var anim = go.AddComponent<TweenAnimation>();
        anim.Add(new TweenAnimationDefinition { Id = "pulse", Kind = TweenAnimationKind.Scale, EndValue = new Vector3(2), Duration = 0.5f, Ease = Ease.Linear, Loops = -1, LoopType = LoopType.Yoyo });
        W.Step(15);                                    // Start builds it in the first frame, which also advances it
        Assert.Equal(1.5f, go.Transform.LocalScale.X, 3);
        anim.DOPause();
        W.Step(10);
        Assert.Equal(1.5f, go.Transform.LocalScale.X, 3);
        anim.DOPlayById("pulse");
        W.Step(15);
        Assert.Equal(2f, go.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Destroying_the_object_ends_its_animations_and_a_missing_component_is_skipped_with_a_warning()
    {
        var go = W.Create("x");
        var anim = go.AddComponent<TweenAnimation>();
        anim.Add(new TweenAnimationDefinition { Id = "fade", Kind = TweenAnimationKind.Fade, Duration = 1f })
            .Add(new TweenAnimationDefinition { Id = "move", Kind = TweenAnimationKind.LocalMove, EndValue = Vector3.One, Duration = 1f });
        W.Step();
        Assert.True(W.Log.Contains("sprite renderer"));
        Assert.True(Tweens.IsTweening(go.Transform));
        W.Engine.Destroy(go);
        W.Step();
        Assert.Equal(0, Sys.ActiveCount);
    }

    [Fact]
    public void Custom_definitions_build_tweens_for_other_components()
    {
        var go = W.Create("ui");
        float alpha = 1f;
        var anim = go.AddComponent<TweenAnimation>();
        anim.Add(new TweenAnimationDefinition
        {
            Id = "hide", Kind = TweenAnimationKind.Custom, Duration = 0.2f, AutoPlay = false,
            Create = a => Tweener.To(a, () => alpha, v => alpha = v, 0f, 0.2f),
        });
        anim.DOPlayById("hide");
        W.Step(12);
        Assert.Equal(0f, alpha);
    }
}
