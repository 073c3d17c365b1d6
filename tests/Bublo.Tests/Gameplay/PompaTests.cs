using System.Numerics;
using Bublo.Game.Gameplay;
using Bublo.Platform.Engine;
using static Bublo.Tests.Gameplay.GameplayWorld;

namespace Bublo.Tests.Gameplay;

public sealed class PompaTests
{
    [Fact]
    public void Only_a_finger_pops_a_bubble_and_it_counts_once()
    {
        using var w = new GameplayWorld();
        w.Assemble();
        var bubbles = w.BubblesOf(0);
        var b = bubbles[0];
        Assert.True(b.canPop);
        Assert.Equal(b.scale_cache, b.Transform.LocalScale);

        // a mouse hovering without a button is not a finger
        w.MoveFinger(XY(b.Transform.Position), 10);
        Assert.False(b.popped);
        Assert.Equal(0, w.Controller.poppedPops_);

        w.Press(XY(b.Transform.Position));
        w.World.Step(20);
        Assert.True(b.popped);
        Assert.False(b.pop_on!.ActiveSelf);
        Assert.True(b.pop_off!.ActiveSelf);
        Assert.Equal(1, w.Controller.poppedPops_);
        Assert.Equal(1, w.Plays(w.PopSound));
        var vfx = Assert.Single(Enumerable.Range(0, w.Pooler.Transform.ChildCount).Select(w.Pooler.Transform.GetChild), t => t.GameObject.ActiveSelf);
        Assert.Equal(b.Transform.Position, vfx.Position);

        // sliding on to the next bubble and back still counts each bubble once
        w.MoveFinger(XY(bubbles[1].Transform.Position), 5);
        w.MoveFinger(XY(b.Transform.Position), 5);
        w.Lift();
        Assert.Equal(2, w.Controller.poppedPops_);
    }

    [Fact]
    public void Blocked_bubbles_stay_visible_without_popping_until_a_reset_hides_them()
    {
        using var w = new GameplayWorld(pictures: 2);
        w.Assemble();
        var left = w.BubblesOf(0);
        w.Controller.NextLetter_UI();
        w.World.Step();
        foreach (var b in left)
        {
            Assert.False(b.canPop);
            w.Press(XY(b.Transform.Position));
            w.Lift();
            Assert.False(b.popped);
            Assert.True(b.pop_on!.ActiveSelf);
            Assert.Equal(b.scale_cache, b.Transform.LocalScale);
        }
        Assert.Equal(0, w.Controller.poppedPops_);

        w.World.StepSeconds(0.8);
        w.Controller.NextLetter_UI();
        w.World.Step();
        foreach (var b in left)
        {
            Assert.Equal(Vector3.Zero, b.Transform.LocalScale);
            Assert.False(b.pop_collider!.Enabled);
        }
    }

    [Fact]
    public void Idle_bubbles_shine_after_five_seconds_and_every_five_seconds_until_a_pop()
    {
        using var w = new GameplayWorld();
        var clues = new List<double>();
        double activated = -1;
        PopGameController.OnActivatePops += () => activated = w.Engine.Time.TimeAsDouble;
        PopGameController.OnPopShineClue += () => clues.Add(w.Engine.Time.TimeAsDouble - activated);
        w.Assemble();
        Assert.True(activated > 0);
        var popped = w.BubblesOf(0)[0];
        popped.PresionarPompa();
        double popAt = w.Engine.Time.TimeAsDouble - activated;

        w.World.StepSeconds(4.9);
        Assert.Empty(clues);
        w.World.StepSeconds(0.2);
        Assert.Single(clues);
        Assert.InRange(clues[0], popAt + 4.98, popAt + 5.05);
        // the clue reaches popped bubbles too: their material is mid-sweep
        Assert.InRange(popped.shineRenderer!.Material!.GetFloat(Pompa.ShineProperty), 0.01f, 1f);

        w.World.StepSeconds(5.0);
        Assert.Equal(2, clues.Count);
        Assert.InRange(clues[1] - clues[0], 4.99, 5.05);

        w.World.StepSeconds(2.0);
        w.BubblesOf(0)[1].PresionarPompa();
        double second = w.Engine.Time.TimeAsDouble - activated;
        w.World.StepSeconds(5.1);
        Assert.Equal(3, clues.Count);
        Assert.InRange(clues[2], second + 4.98, second + 5.05);
    }

    [Fact]
    public void The_new_colour_system_halves_the_colour_on_the_first_and_third_sprite()
    {
        using var w = new TestWorld();
        var holder = w.Create("holder");
        holder.SetActive(false);
        var p = BuildBubble(holder.Transform, Vector2.Zero, b =>
        {
            b.useNewColorSystem = true;
            b._PopColor = new Color(0.8f, 0.6f, 0.4f, 1f);
        });
        var middle = p.spriteRenderers_pompas[1].Color;
        holder.SetActive(true);

        var expected = new Color(0.4f, 0.3f, 0.2f, 1f);
        Assert.Equal(expected, p._PopColor);
        Assert.Equal(expected, p.spriteRenderers_pompas[0].Color);
        Assert.Equal(expected, p.spriteRenderers_pompas[2].Color);
        Assert.Equal(middle, p.spriteRenderers_pompas[1].Color);
    }
}
