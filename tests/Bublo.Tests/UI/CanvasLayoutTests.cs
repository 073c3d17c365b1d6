using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;
using static Bublo.Tests.UI.UiTestHelpers;

namespace Bublo.Tests.UI;

public class CanvasLayoutTests
{
    [Theory]
    // scale = 2^lerp(log2(w/1920), log2(h/1080), 0.5)
    [InlineData(1920, 1080, 1.0f)]
    [InlineData(1280, 720, 0.6666667f)]
    [InlineData(1080, 1920, 1.0f)]          // portrait: sqrt(0.5625 * 1.7778)
    [InlineData(2560, 1080, 1.1547005f)]    // sqrt(1.3333 * 1)
    public void Scaler_blends_width_and_height_logarithmically(int w, int h, float expected)
    {
        var scaler = new CanvasScaler();
        Assert.Equal(expected, scaler.ComputeScale(w, h), 4);
        scaler.MatchWidthOrHeight = 0;
        Assert.Equal(w / 1920f, scaler.ComputeScale(w, h), 4);
        scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 2;
        Assert.Equal(2f, scaler.ComputeScale(w, h));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1080, 1920)]
    public void Anchored_rectangles_land_where_the_scaler_puts_them(int w, int h)
    {
        using var world = new TestWorld(w, h);
        var canvas = UiFactory.CreateCanvas(world.Engine, "Canvas");
        float s = new CanvasScaler().ComputeScale(w, h);

        // a 200×100 box pinned 20 units from the top-right corner, pivot at its top-right
        var box = UiFactory.CreateRect(canvas.Transform, "Box", new Vector2(200, 100));
        box.AnchorMin = box.AnchorMax = box.Pivot = Vector2.One;
        box.AnchoredPosition = new Vector2(-20, -20);
        // a bar stretched along the bottom with 10-unit margins and 50 units tall
        var bar = UiFactory.CreateRect(canvas.Transform, "Bar", Vector2.Zero);
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        bar.OffsetMin = new Vector2(10, 0);
        bar.OffsetMax = new Vector2(-10, 50);
        // a centred child of the box, offset right
        var child = UiFactory.CreateRect(box, "Child", new Vector2(40, 40), new Vector2(30, 0));
        world.Step();

        AssertRect(new Rect(w - (220 * s), h - (120 * s), 200 * s, 100 * s), box.GetScreenRect(), 0.05f);
        AssertRect(new Rect(10 * s, 0, w - 20 * s, 50 * s), bar.GetScreenRect(), 0.05f);
        Assert.Equal(new Rect(-200, -100, 200, 100), box.Rect);
        // the pivot's screen position is the transform's position
        var cr = child.GetScreenRect();
        Assert.Equal(cr.Center.X, child.Position.X, 2);
        Assert.Equal(cr.Center.Y, child.Position.Y, 2);
        Assert.Equal(w - 90 * s, cr.Center.X, 1); // box centre is 120 in from the right, child 30 right of it
    }

    [Fact]
    public void Window_resize_relays_out_and_position_writes_move_the_anchors()
    {
        using var world = new TestWorld(1920, 1080);
        var canvas = UiFactory.CreateCanvas(world.Engine, "Canvas");
        var box = UiFactory.CreateRect(canvas.Transform, "Box", new Vector2(100, 100));
        box.AnchorMin = box.AnchorMax = Vector2.Zero;
        box.AnchoredPosition = new Vector2(100, 100);
        world.Step();
        Assert.Equal(new Vector3(100, 100, 0), box.Position);

        world.Backend.SetWindowSize(960, 540);
        world.Step();
        Assert.Equal(new Vector3(50, 50, 0), box.Position);

        // moving the element in screen pixels (as effects and tweens do) updates its anchored position
        box.Position = new Vector3(75, 50, 0);
        Assert.Equal(new Vector2(150, 100), box.AnchoredPosition);
        world.Step();
        Assert.Equal(new Vector3(75, 50, 0), box.Position);

        box.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 300);
        Assert.Equal(300, box.Rect.Width);
    }

    [Fact]
    public void Safe_area_reads_in_canvas_units()
    {
        using var world = new TestWorld(1280, 720);
        world.Backend.Screen.SafeArea = new Rect(40, 0, 1200, 700);
        var canvas = UiFactory.CreateCanvas(world.Engine, "Canvas");
        world.Step();
        var sa = canvas.SafeAreaInCanvasUnits();
        AssertRect(new Rect(60, 0, 1800, 1050), sa, 0.05f);
        var (min, max) = Canvas.SafeAreaAnchors(world.Engine);
        Assert.Equal(40 / 1280f, min.X, 4);
        Assert.Equal(700 / 720f, max.Y, 4);
    }
}
