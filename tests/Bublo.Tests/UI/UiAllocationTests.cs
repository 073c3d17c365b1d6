using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Tests.UI;

public class UiAllocationTests
{
    [Fact]
    public void Steady_frames_with_labels_buttons_and_a_scroll_view_do_not_allocate()
    {
        using var w = new TestWorld(1280, 720);
        var canvas = UiFactory.CreateCanvas(w.Engine, "Canvas");
        var popup = UiFactory.CreateCanvas(w.Engine, "Popup", 1000);
        popup.GameObject.AddComponent<CanvasGroup>().Alpha = 0.8f;
        UiFactory.CreateButton(popup.Transform, "Close", new Vector2(200, 100), Color.White, "<color=red>X</color> close");
        var view = UiFactory.CreateImage(canvas.Transform, "Scroll", new Vector2(600, 400), Color.Gray);
        var content = UiFactory.CreateRect(view.Transform, "Content", Vector2.Zero);
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = Vector2.One; content.Pivot = new Vector2(0.5f, 1);
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.CellSize = new Vector2(180, 180);
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 30; i++) UiFactory.CreateButton(content, "Cell" + i, Vector2.Zero, Color.White, "Game " + i, 30);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        var input = w.Backend.InputDevice;
        input.MoveTo(640, 360);
        w.Step(30);

        long bytes = Allocations.LeastPerWindow(i =>
        {
            // hovering over a button and moving keeps the pointer and tints busy
            input.MoveTo(600 + i % 20, 360);
            if (i % 10 == 0) input.Scroll = new Vector2(0, i % 120 < 60 ? -1 : 1);
            w.Step();
        }, warmup: 120, framesPerWindow: 120);
        Assert.True(bytes == 0, $"{bytes} bytes in 120 frames");
        Assert.True(w.Backend.RecordingGraphics.LastFrameCallCount > 10);
    }
}
