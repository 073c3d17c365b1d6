using System.Numerics;
using Bublo.Platform.Animation;
using Bublo.Platform.Engine;

namespace Bublo.Tests.Animation;

public class SkeletonRigTests
{
    private static SkeletonRig Mascot(TestWorld w)
    {
        var root = w.Create("Bublo");
        var body = w.Create("body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        w.Create("arm", body.Transform);
        var rig = root.AddComponent<SkeletonRig>();
        rig.AddAnimation(new RigAnimation("Bublo_Idlecontento", 2f).Breathe("body", 0.05f, 2));
        rig.AddAnimation(new RigAnimation("Bublo_celebracion", 1f)
            .Rotate("arm", KeyEase.OutQuad, (0f, 0f), (0.5f, 60f), (1f, 0f))
            .Offset("body", KeyEase.InOutQuad, (0f, Vector2.Zero), (0.5f, new Vector2(0, 0.5f)), (1f, Vector2.Zero))
            .Event(0.5f, "cheer"));
        return rig;
    }

    [Fact]
    public void A_one_shot_with_a_queued_loop_hands_over_without_delay()
    {
        using var w = new TestWorld();
        var rig = Mascot(w);
        var log = new List<string>();
        rig.State.Complete += e => log.Add("complete " + e.Name);
        rig.State.Event += (e, n) => log.Add("event " + n);
        rig.State.Start += e => log.Add("start " + e.Name);
        rig.State.SetAnimation(0, "Bublo_Idlecontento", true);
        w.Step(5);
        var cheer = rig.State.SetAnimation(0, "Bublo_celebracion", false)!;
        var idle = rig.State.AddAnimation(0, "Bublo_Idlecontento", true, 0f)!;
        w.StepSeconds(0.6);
        Assert.InRange(rig.FindBone("body")!.LocalPosition.Y, 1.4f, 1.5f);
        Assert.Same(cheer, rig.State.GetCurrent(0));
        w.StepSeconds(0.45);  // 1.05 s: the cheer ended at 1.0 and the idle took over at once
        Assert.Same(idle, rig.State.GetCurrent(0));
        Assert.InRange(idle.TrackTime, 0.02f, 0.07f);
        Assert.Equal(new[] { "start Bublo_Idlecontento", "start Bublo_celebracion", "event cheer", "complete Bublo_celebracion", "start Bublo_Idlecontento" }, log);
        w.StepSeconds(4.1);   // two idle passes complete and it keeps looping
        Assert.Equal(2, log.Count(l => l == "complete Bublo_Idlecontento"));
        Assert.Same(idle, rig.State.GetCurrent(0));
    }

    [Fact]
    public void Queueing_after_a_loop_waits_for_the_end_of_its_pass_and_clearing_returns_to_rest()
    {
        using var w = new TestWorld();
        var rig = Mascot(w);
        rig.State.SetAnimation(0, "Bublo_Idlecontento", true);
        w.StepSeconds(0.5);
        var cheer = rig.State.AddAnimation(0, "Bublo_celebracion", false)!;
        w.StepSeconds(1.4);
        Assert.NotSame(cheer, rig.State.GetCurrent(0));
        w.StepSeconds(0.2);
        Assert.Same(cheer, rig.State.GetCurrent(0));
        bool ended = false;
        cheer.End += _ => ended = true;
        rig.State.ClearTrack(0);
        w.Step();
        Assert.True(ended);
        Assert.Null(rig.State.GetCurrent(0));
        Assert.Equal(new Vector3(0, 1, 0), rig.FindBone("body")!.LocalPosition);
        Assert.Equal(0f, rig.FindBone("arm")!.LocalRotation);
        Assert.Null(rig.State.SetAnimation(0, "missing", true));
        Assert.True(w.Log.Contains("no animation 'missing'"));
    }

    [Fact]
    public void Blink_swaps_the_sprite_briefly_and_restores_it()
    {
        using var w = new TestWorld();
        var root = w.Create("m");
        var eyes = w.Create("eyes", root.Transform).AddComponent<SpriteRenderer>();
        var tex = w.Backend.Graphics.CreateTexture("t", 4, 4, new byte[64]);
        var open = Sprite.Create(tex, name: "open");
        var closed = Sprite.Create(tex, name: "closed");
        eyes.Sprite = open;
        var rig = root.AddComponent<SkeletonRig>();
        rig.AddAnimation(new RigAnimation("idle", 1f).Blink("eyes", closed, 0.15f, 0.5f));
        rig.State.SetAnimation(0, "idle", true);
        w.StepSeconds(0.55);
        Assert.Same(closed, eyes.Sprite);
        w.StepSeconds(0.2);
        Assert.Same(open, eyes.Sprite);
    }
}
