using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Qa;
using Bublo.Platform.Ui;

namespace Bublo.Tests.Qa;

public class PointerTargetTests
{
    private static (TestWorld, Camera) World()
    {
        var w = new TestWorld();
        var cam = w.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        return (w, cam.AddComponent<Camera>());
    }

    private static GameObject Disc(TestWorld w, string name, Vector3 at, int order, float radius = 0.5f)
    {
        var go = w.Create(name);
        go.Transform.Position = at;
        var tex = w.Backend.Graphics.CreateTexture(name, 100, 100, ReadOnlySpan<byte>.Empty);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(tex);
        r.SortingOrder = order;
        go.AddComponent<CircleCollider2D>().Radius = radius;
        return go;
    }

    private static Vector2 Screen(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void A_name_picks_the_topmost_and_a_number_counts_in_drawing_order()
    {
        var (w, cam) = World();
        using var world = w;
        Disc(w, "Ball", new Vector3(2, 0, 0), order: 5);
        Disc(w, "Ball", new Vector3(-2, 0, 0), order: 1);
        w.Step();
        Assert.Equal(Screen(cam, new Vector3(2, 0, 0)), PointerTargets.Resolve(w.Engine, ScriptTarget.Named("Ball"), out _));
        Assert.Equal(Screen(cam, new Vector3(-2, 0, 0)), PointerTargets.Resolve(w.Engine, ScriptTarget.Named("Ball", 1), out _));
        Assert.Null(PointerTargets.Resolve(w.Engine, ScriptTarget.Named("Ball", 3), out var why));
        Assert.Contains("only 2 objects", why);
    }

    [Fact]
    public void A_covered_centre_moves_to_a_point_the_pointer_reaches_and_a_covered_target_is_not_visible()
    {
        var (w, cam) = World();
        using var world = w;
        var big = Disc(w, "Big", Vector3.Zero, order: 1, radius: 1f);
        var lid = Disc(w, "Lid", Vector3.Zero, order: 9, radius: 0.4f);
        w.Step();
        var at = PointerTargets.Resolve(w.Engine, ScriptTarget.Named("Big"), out _);
        Assert.NotNull(at);
        Assert.Same(big, w.Engine.Pointer.RaycastTop(at!.Value));

        lid.GetComponent<CircleCollider2D>()!.Radius = 2f;
        w.Step();
        Assert.Null(PointerTargets.Resolve(w.Engine, ScriptTarget.Named("Big"), out var why));
        Assert.Contains("covered by 'Lid'", why);
    }
}

public class WaitVisibleTests
{
    [Fact]
    public void Wait_visible_holds_until_a_button_takes_taps_so_the_click_after_it_lands()
    {
        using var w = new TestWorld();
        var canvas = UiFactory.CreateCanvas(w.Engine, "Canvas", 0);
        var button = UiFactory.CreateButton(canvas.Transform, "Cell", new Vector2(300, 300), Color.Red);
        // as a store cell waits for its image from another thread: in place at once, tappable much later
        button.Interactable = false;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var runner = ScriptRunner.Install(w.Engine, Script.Parse("wait-visible @Cell 10\nclick @Cell\n"));

        w.Step(120);
        Assert.False(runner.Finished);
        button.Interactable = true;
        w.Step(30);

        Assert.True(runner.Finished);
        Assert.False(runner.Failed);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Wait_visible_on_a_button_that_never_takes_taps_times_out_saying_so()
    {
        using var w = new TestWorld();
        var canvas = UiFactory.CreateCanvas(w.Engine, "Canvas", 0);
        UiFactory.CreateButton(canvas.Transform, "Cell", new Vector2(300, 300), Color.Red).Interactable = false;
        var runner = ScriptRunner.Install(w.Engine, Script.Parse("wait-visible @Cell 1\n"));
        w.Step(90);
        Assert.True(runner.Failed);
        Assert.Contains("does not take taps yet", runner.Failure);
    }

    [Fact]
    public void A_headless_wait_outlasts_its_game_seconds_while_a_worker_thread_still_owes_its_answer()
    {
        using var w = new TestWorld();
        var canvas = UiFactory.CreateCanvas(w.Engine, "Canvas", 0);
        var cell = UiFactory.CreateButton(canvas.Transform, "Cell", new Vector2(300, 300), Color.Red);
        cell.Interactable = false;
        var runner = ScriptRunner.Install(w.Engine, Script.Parse("wait-visible @Cell 1\n"));
        var dispatcher = w.Engine.Dispatcher;
        using var answer = new ManualResetEventSlim();
        dispatcher.BeginWork();
        var worker = new Thread(() =>
        {
            answer.Wait();
            dispatcher.Post(() => cell.Interactable = true);
            dispatcher.EndWork();
        })
        { IsBackground = true };
        worker.Start();
        // the frames run past the wait's second while the answer is owed: no failure yet
        w.StepUntil(() => runner.Seconds > 1.3 || runner.Failed);
        Assert.False(runner.Failed, runner.Failure);
        answer.Set();
        w.StepUntil(() => runner.Finished);
        Assert.False(runner.Failed, runner.Failure);
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
    }
}
