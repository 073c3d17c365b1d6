using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;
using static Bublo.Platform.Backend.HeadlessGraphics;

namespace Bublo.Tests.UI;

public class ImageTests
{
    private static List<Vector2> QuadCenters(TestWorld w)
    {
        var list = new List<Vector2>();
        foreach (var c in w.Backend.RecordingGraphics.LastFrame) if (c.Kind == CallKind.Quad) list.Add(c.Position);
        return list;
    }

    [Fact]
    public void Sliced_filled_and_aspect_kept_images_build_the_expected_quads()
    {
        using var w = new TestWorld(1920, 1080);
        var canvas = UiFactory.CreateCanvas(w.Engine, "Canvas");
        var tex = w.Backend.Graphics.CreateTexture("panel", 64, 32, new byte[64 * 32 * 4]);
        var sprite = new Sprite("panel", tex, new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), 100) { Border = new Vector4(10, 10, 10, 10) };
        var img = UiFactory.CreateImage(canvas.Transform, "Img", new Vector2(400, 200), Color.White, sprite);

        img.Type = ImageType.Sliced;
        w.Step();
        Assert.Equal(9, QuadCenters(w).Count);
        img.FillCenter = false;
        w.Step();
        Assert.Equal(8, QuadCenters(w).Count);

        // half filled from the left: one quad over the left half (screen y runs down on the device)
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 0.5f;
        w.Step();
        Assert.Equal(new[] { new Vector2(860, 540) }, QuadCenters(w));
        img.FillAmount = 0;
        w.Step();
        Assert.Empty(QuadCenters(w));
        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = 0.25f;
        w.Step();
        Assert.NotEmpty(QuadCenters(w));

        // a 2:1 sprite in a 400×400 box keeps its shape: 400×200, centred by the pivot
        img.Type = ImageType.Simple;
        img.PreserveAspect = true;
        img.RectTransform.SizeDelta = new Vector2(400, 400);
        img.RectTransform.Pivot = new Vector2(0.5f, 0);
        w.Step();
        var r = img.RectTransform.GetScreenRect();
        Assert.Equal(new Vector2(960, 1080 - (r.YMin + 100)), QuadCenters(w)[0]);
    }

    // Texels per screen pixel of every drawn slice, along x and y.
    private static List<Vector2> SliceDensities(TestWorld w, int texW, int texH)
    {
        var list = new List<Vector2>();
        foreach (var c in w.Backend.RecordingGraphics.LastFrame)
        {
            if (c.Kind != CallKind.Quad) continue;
            var px = Vector2.Abs(c.P2 - c.P0);
            var tx = Vector2.Abs(c.Uv2 - c.Uv0) * new Vector2(texW, texH);
            list.Add(new Vector2(px.X > 0 ? tx.X / px.X : 0, px.Y > 0 ? tx.Y / px.Y : 0));
        }
        return list;
    }

    [Theory]
    [InlineData(150, 130)]  // a keypad key: the long middle squashed across, the short one stretched up
    [InlineData(600, 400)]  // stretched both ways
    public void Sliced_middles_never_sample_more_finely_squashed_than_their_corners(float w, float h)
    {
        using var world = new TestWorld(1920, 1080);
        var canvas = UiFactory.CreateCanvas(world.Engine, "Canvas");
        var tex = world.Backend.Graphics.CreateTexture("pill", 320, 120, new byte[320 * 120 * 4]);
        var pill = new Sprite("pill", tex, new Rect(0, 0, 320, 120), new Vector2(0.5f, 0.5f), 100) { Border = new Vector4(60, 60, 60, 60) };
        var img = UiFactory.CreateImage(canvas.Transform, "Key", new Vector2(w, h), Color.White, pill);
        img.Type = ImageType.Sliced;
        img.PixelsPerUnitMultiplier = 60f / 40f;
        world.Step();

        var d = SliceDensities(world, 320, 120);
        var corner = d[0];
        Assert.True(corner.X > 0 && corner.Y > 0);
        // a slice squashed more than the corners would get a blurrier mip level and a seam at its edges
        foreach (var s in d)
        {
            Assert.True(s.X <= corner.X * 1.001f, $"x: {s.X} texels per pixel against the corner's {corner.X}");
            Assert.True(s.Y <= corner.Y * 1.001f, $"y: {s.Y} texels per pixel against the corner's {corner.Y}");
        }
        // still centred: the middle's texels are centred in the sprite
        var all = world.Backend.RecordingGraphics.LastFrame;
        foreach (var c in all)
            if (c.Kind == CallKind.Quad && MathF.Abs(c.Position.X - 960) < 0.01f)
                Assert.Equal(0.5f, (c.Uv0.X + c.Uv2.X) / 2, 3);
    }
}
