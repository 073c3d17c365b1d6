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
}
