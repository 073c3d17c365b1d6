using Bublo.Platform.Sdk.Consent;
using Bublo.Platform.Ui;

namespace Bublo.Tests.UI;

public class ConsentFormLayoutTests
{
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1080, 2400)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void The_consent_panel_keeps_a_margin_inside_every_window(int width, int height)
    {
        using var w = new TestWorld(width, height);
        new ConsentFormOverlay().Present(w.Engine, _ => { });
        w.Step(2);
        var panel = w.Engine.Find(ConsentFormOverlay.ObjectName)!.Transform.Find("Panel")!.GameObject.RectTransform!;
        var r = panel.GetScreenRect();
        float margin = 0.02f * MathF.Min(width, height);
        Assert.True(r.X >= margin && r.XMax <= width - margin && r.Y >= margin && r.YMax <= height - margin,
            $"panel {r} against a {width}x{height} window");
        // a wide enough window shows it at full size
        if (width == 1920) Assert.Equal(1f, panel.LocalScale.X);
    }
}
