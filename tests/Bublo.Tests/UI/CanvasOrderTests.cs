using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;
using static Bublo.Platform.Backend.HeadlessGraphics;

namespace Bublo.Tests.UI;

public class CanvasOrderTests
{
    private static List<Color> QuadColors(TestWorld w)
    {
        var list = new List<Color>();
        foreach (var c in w.Backend.RecordingGraphics.LastFrame) if (c.Kind == CallKind.Quad) list.Add(c.Color);
        return list;
    }

    [Fact]
    public void Nested_canvas_overriding_sorting_draws_and_hits_by_its_own_order()
    {
        using var w = new TestWorld();
        var canvas = UiFactory.CreateCanvas(w.Engine, "Canvas", 0);
        // two overlapping pieces, each on its own nested canvas; the later one has the lower order
        var a = UiFactory.CreateButton(canvas.Transform, "A", new Vector2(300, 300), Color.Red);
        var b = UiFactory.CreateButton(canvas.Transform, "B", new Vector2(300, 300), Color.Blue);
        var ca = a.GameObject.AddComponent<Canvas>(); ca.OverrideSorting = true; ca.SortingOrder = 8;
        var cb = b.GameObject.AddComponent<Canvas>(); cb.OverrideSorting = true; cb.SortingOrder = 6;
        a.GameObject.AddComponent<GraphicRaycaster>();
        b.GameObject.AddComponent<GraphicRaycaster>();
        w.Step();
        Assert.Equal(new[] { Color.Blue, Color.Red }, QuadColors(w));
        var ui = UiSystem.Get(w.Engine)!;
        Assert.Same(a.GameObject, ui.GraphicAt(new Vector2(640, 360))!.GameObject);

        cb.SortingOrder = 10;
        w.Step();
        Assert.Equal(new[] { Color.Red, Color.Blue }, QuadColors(w));
        Assert.Same(b.GameObject, ui.GraphicAt(new Vector2(640, 360))!.GameObject);
    }

    [Fact]
    public void A_graphic_culled_by_a_mask_is_drawn_again_once_moved_inside()
    {
        using var w = new TestWorld();
        var canvas = UiFactory.CreateCanvas(w.Engine, "Canvas", 0);
        var mask = UiFactory.CreateRect(canvas.Transform, "Mask", new Vector2(200, 200));
        mask.GameObject.AddComponent<RectMask2D>();
        var holder = UiFactory.CreateRect(mask, "Holder", new Vector2(100, 100));
        var img = UiFactory.CreateImage(holder, "Img", new Vector2(100, 100), Color.Red);
        img.RectTransform.AnchoredPosition = new Vector2(0, 400);
        w.Step();   // the first frame learns its bounds
        w.Step();
        Assert.Empty(QuadColors(w));
        holder.AnchoredPosition = new Vector2(0, -400);   // a parent moves it back, as a scroll does
        w.Step();
        Assert.Equal(new[] { Color.Red }, QuadColors(w));
    }

    [Fact]
    public void Sibling_order_and_disabled_canvas_change_what_is_drawn()
    {
        using var w = new TestWorld();
        var canvas = UiFactory.CreateCanvas(w.Engine, "Canvas", 0);
        var a = UiFactory.CreateImage(canvas.Transform, "A", new Vector2(100, 100), Color.Red);
        UiFactory.CreateImage(canvas.Transform, "B", new Vector2(100, 100), Color.Blue);
        w.Step();
        Assert.Equal(new[] { Color.Red, Color.Blue }, QuadColors(w));
        a.Transform.SetAsLastSibling();
        w.Step();
        Assert.Equal(new[] { Color.Blue, Color.Red }, QuadColors(w));
        canvas.Enabled = false;
        w.Step();
        Assert.Empty(QuadColors(w));
        Assert.Null(UiSystem.Get(w.Engine)!.GraphicAt(new Vector2(640, 360)));
    }

    [Fact]
    public void World_space_canvas_draws_through_the_camera_and_takes_clicks()
    {
        using var w = new TestWorld(1280, 720);
        var camGo = w.Create("Main Camera");
        camGo.Tag = "MainCamera";
        camGo.AddComponent<Camera>().OrthographicSize = 5; // 72 px per unit
        var go = new GameObject(w.Engine, "WorldCanvas", null, rectTransform: true);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        go.AddComponent<GraphicRaycaster>();
        go.RectTransform!.SizeDelta = new Vector2(400, 400);
        go.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        go.Transform.Position = new Vector3(2, 1, 0);
        var button = UiFactory.CreateButton(go.Transform, "Button", new Vector2(100, 100), Color.Green);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        w.Step();

        Call quad = default;
        foreach (var c in w.Backend.RecordingGraphics.LastFrame) if (c.Kind == CallKind.Quad) quad = c;
        // world (2, 1) is 144 px right of and 72 px above the centre; the device's y runs down
        Assert.Equal(640 + 144, quad.Position.X, 1);
        Assert.Equal(360 - 72, quad.Position.Y, 1);
        w.Click(new Vector2(640 + 144, 360 + 72));
        Assert.Equal(1, clicks);
        w.Click(new Vector2(640 + 144 + 40, 360 + 72)); // 0.55 units right: outside the 1-unit button
        Assert.Equal(1, clicks);
    }
}
