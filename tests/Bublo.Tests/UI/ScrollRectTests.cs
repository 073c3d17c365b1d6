using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Tests.UI;

public class ScrollRectTests
{
    private sealed class Column
    {
        public ScrollRect Scroll = null!;
        public RectTransform Content = null!;
        public List<Button> Rows = new();
    }

    /// <summary>A 400×300 viewport centred on a 1920×1080 canvas holding 10 rows of 100 (1000 tall content).</summary>
    private static Column Build(TestWorld w, ScrollRect.MovementType movement)
    {
        var col = new Column();
        var canvas = UiFactory.CreateCanvas(w.Engine, "Canvas");
        var view = UiFactory.CreateImage(canvas.Transform, "Scroll", new Vector2(400, 300), Color.Gray);
        var content = UiFactory.CreateRect(view.Transform, "Content", new Vector2(0, 0));
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.ChildControlWidth = group.ChildControlHeight = true;
        group.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 10; i++)
        {
            var b = UiFactory.CreateButton(content, "Row" + i, new Vector2(10, 10), Color.White);
            b.GameObject.AddComponent<LayoutElement>().PreferredHeight = 100;
            col.Rows.Add(b);
        }
        col.Scroll = view.GameObject.AddComponent<ScrollRect>();
        col.Scroll.Content = content;
        col.Scroll.Horizontal = false;
        col.Scroll.Movement = movement;
        col.Content = content;
        w.Step();
        return col;
    }

    [Fact]
    public void Starts_at_the_top_and_the_viewport_clips_hits()
    {
        using var w = new TestWorld(1920, 1080);
        var c = Build(w, ScrollRect.MovementType.Clamped);
        Assert.Equal(1f, c.Scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(1000, c.Content.Rect.Height);
        var ui = UiSystem.Get(w.Engine)!;
        // row 0 sits at the top of the view; row 5 is below the view's bottom edge (view spans y 390..690)
        Assert.Same(c.Rows[0].GameObject, ui.GraphicAt(new Vector2(960, 640))!.GameObject);
        var row5 = c.Rows[5].GetComponent<Image>()!.RectTransform.GetScreenRect();
        Assert.True(row5.YMax < 390);
        Assert.Null(ui.GraphicAt(row5.Center));
    }

    [Fact]
    public void Wheel_scrolls_and_clamped_movement_stops_at_the_ends()
    {
        using var w = new TestWorld(1920, 1080);
        var c = Build(w, ScrollRect.MovementType.Clamped);
        c.Scroll.ScrollSensitivity = 100;
        var input = w.Backend.InputDevice;
        input.MoveTo(960, 540);
        w.Step();

        input.Scroll = new Vector2(0, -1); // wheel down: content moves up, later rows come in
        w.Step();
        Assert.Equal(100, c.Content.AnchoredPosition.Y, 2);

        for (int i = 0; i < 20; i++) { input.Scroll = new Vector2(0, -1); w.Step(); }
        Assert.Equal(700, c.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, c.Scroll.VerticalNormalizedPosition, 3);

        for (int i = 0; i < 20; i++) { input.Scroll = new Vector2(0, 1); w.Step(); }
        Assert.Equal(0, c.Content.AnchoredPosition.Y, 2);

        c.Scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(350, c.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Drag_scrolls_without_clicking_the_row_and_elastic_end_springs_back()
    {
        using var w = new TestWorld(1920, 1080);
        var c = Build(w, ScrollRect.MovementType.Elastic);
        int clicks = 0;
        c.Rows[0].OnClick.AddListener(() => clicks++);
        var input = w.Backend.InputDevice;
        input.MoveTo(960, 600); w.Step();
        input.Press(); w.Step();
        for (int i = 1; i <= 10; i++) { input.MoveTo(960, 600 + i * 20); w.Step(); }
        input.Release(); w.Step();
        Assert.Equal(0, clicks);
        Assert.InRange(c.Content.AnchoredPosition.Y, 150, 201);

        // pulled past the top: the content is rubber-banded, then returns once released
        input.MoveTo(960, 500); w.Step();
        input.Press(); w.Step();
        for (int i = 1; i <= 10; i++) { input.MoveTo(960, 500 - i * 40); w.Step(); }
        Assert.True(c.Content.AnchoredPosition.Y < 0);
        Assert.True(c.Content.AnchoredPosition.Y > -400);
        input.Release();
        w.StepSeconds(2);
        Assert.Equal(0, c.Content.AnchoredPosition.Y, 1);
    }
}
