using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Tests.UI;

public class UiInputTests
{
    private static (Canvas canvas, Button button) CanvasWithButton(TestWorld w, int order, string name)
    {
        var canvas = UiFactory.CreateCanvas(w.Engine, name, order);
        var button = UiFactory.CreateButton(canvas.Transform, name + "Button", new Vector2(300, 200), Color.White, "OK");
        return (canvas, button);
    }

    [Fact]
    public void Switched_off_receiver_swallows_nothing_and_delivers_nothing()
    {
        using var w = new TestWorld();
        var (canvas, button) = CanvasWithButton(w, 0, "Menu");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        w.Step();
        var at = button.GetComponent<Image>()!.RectTransform.GetScreenRect().Center;

        canvas.GetComponent<GraphicRaycaster>()!.Enabled = false;
        w.Click(at);
        Assert.Equal(0, clicks);
        Assert.Null(UiSystem.Get(w.Engine)!.GraphicAt(at));

        canvas.GetComponent<GraphicRaycaster>()!.Enabled = true;
        w.Click(at);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Higher_sorting_order_takes_the_click_whatever_the_creation_order()
    {
        using var w = new TestWorld();
        var (top, topButton) = CanvasWithButton(w, 1100, "Popup");
        var (_, lowButton) = CanvasWithButton(w, 0, "Menu");
        int topClicks = 0, lowClicks = 0;
        topButton.OnClick.AddListener(() => topClicks++);
        lowButton.OnClick.AddListener(() => lowClicks++);
        w.Step();
        var at = new Vector2(640, 360);
        w.Click(at);
        Assert.Equal((1, 0), (topClicks, lowClicks));

        // the popup's receiver off: the click falls through to the menu
        top.GetComponent<GraphicRaycaster>()!.Enabled = false;
        w.Click(at);
        Assert.Equal((1, 1), (topClicks, lowClicks));

        // drawn in sorting order too: the popup's quad comes last
        top.GetComponent<GraphicRaycaster>()!.Enabled = true;
        w.Step();
        var calls = w.Backend.RecordingGraphics.LastFrame;
        Assert.Equal(2, CountQuads(calls));
        Assert.True(topButton.GetComponent<Image>()!.FrameIndex > lowButton.GetComponent<Image>()!.FrameIndex);
    }

    private static int CountQuads(ReadOnlySpan<Bublo.Platform.Backend.HeadlessGraphics.Call> calls)
    {
        int n = 0;
        foreach (var c in calls) if (c.Kind == Bublo.Platform.Backend.HeadlessGraphics.CallKind.Quad) n++;
        return n;
    }

    [Fact]
    public void Click_needs_release_over_the_same_button_and_an_interactable_one()
    {
        using var w = new TestWorld();
        var (canvas, button) = CanvasWithButton(w, 0, "Menu");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        w.Step();
        var input = w.Backend.InputDevice;

        // pressed on the button, released outside it
        input.MoveTo(640, 360); w.Step();
        input.Press(); w.Step();
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        input.MoveTo(100, 100); w.Step();
        input.Release(); w.Step();
        Assert.Equal(0, clicks);

        button.Interactable = false;
        w.Click(new Vector2(640, 360));
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal(ColorBlock.Default.DisabledColor, button.TargetGraphic!.TintColor);

        button.Interactable = true;
        w.Click(new Vector2(640, 360));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Canvas_group_fades_blocks_and_disables()
    {
        using var w = new TestWorld();
        var (canvas, button) = CanvasWithButton(w, 0, "Menu");
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var at = new Vector2(640, 360);

        group.Alpha = 0.5f;
        w.Step();
        var quad = FirstQuad(w);
        Assert.Equal(0.5f, quad.Color.A, 3);

        group.Interactable = false;
        w.Click(at);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);

        group.Interactable = true;
        group.BlocksRaycasts = false;
        w.Click(at);
        Assert.Equal(0, clicks);

        group.BlocksRaycasts = true;
        w.Click(at);
        Assert.Equal(1, clicks);
    }

    private static Bublo.Platform.Backend.HeadlessGraphics.Call FirstQuad(TestWorld w)
    {
        foreach (var c in w.Backend.RecordingGraphics.LastFrame)
            if (c.Kind == Bublo.Platform.Backend.HeadlessGraphics.CallKind.Quad) return c;
        throw new Xunit.Sdk.XunitException("no quad drawn");
    }

    [Fact]
    public void Topmost_graphic_in_a_canvas_blocks_the_one_below_unless_not_a_raycast_target()
    {
        using var w = new TestWorld();
        var (canvas, button) = CanvasWithButton(w, 0, "Menu");
        var cover = UiFactory.CreateImage(canvas.Transform, "Cover", new Vector2(1000, 1000), Color.Clear);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        w.Step();
        w.Click(new Vector2(640, 360));
        Assert.Equal(0, clicks);
        cover.RaycastTarget = false;
        w.Click(new Vector2(640, 360));
        Assert.Equal(1, clicks);
    }
}
