using Bublo.Game;
using Bublo.Platform.Backend;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Tests.Menu;

/// <summary>The parents' corner in the consent region: the extra privacy button and the promotion stay inside the panel, under the privacy form.</summary>
public sealed class ParentsPanelFitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-parents-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(2560, 1080)]
    public void Every_link_and_the_promotion_sit_inside_the_panel_and_the_privacy_form_covers_them(int width, int height)
    {
        var host = new Bublo.GameHost(new LaunchOptions
        {
            OpenPanel = "info", Headless = true, Frames = 1200, DataDirectory = _dir, Country = "US", ConsentRegion = "eea", Seed = 3, WindowWidth = width, WindowHeight = height,
        })
        { InstallLogSinks = false };
        var problems = new List<string>();
        bool checkedLayout = false, checkedDim = false;
        host.FrameDone += e =>
        {
            var choices = e.Find("ModifyConsentButton");
            var promo = e.Find("CrossPromotionButton");
            var info = e.Find("Info");
            if (checkedLayout || choices == null || promo == null || info == null) return;
            if (!checkedLayout)
            {
                var panel = info.RectTransform!.GetScreenRect();
                foreach (var name in new[] { "RateApp", "MoreGames", "Website", "Privacy", "ModifyConsentButton", "CrossPromotionButton" })
                {
                    var r = e.Find(name)!.RectTransform!.GetScreenRect();
                    if (r.XMin < panel.XMin - 0.5f || r.YMin < panel.YMin - 0.5f || r.XMax > panel.XMax + 0.5f || r.YMax > panel.YMax + 0.5f)
                        problems.Add($"{width}x{height}: {name} {r} leaves the panel {panel}");
                }
                checkedLayout = true;
                choices.GetComponent<Button>()!.OnClick.Invoke();
                e.Step();
                // the form's shade comes after every draw of the panel, promotion included
                var calls = ((HeadlessGraphics)e.Backend.Graphics).LastFrame;
                int shade = -1, lastPromo = -1;
                for (int i = 0; i < calls.Length; i++)
                {
                    if (calls[i].Texture?.Name?.Contains("cell", StringComparison.Ordinal) == true) lastPromo = i;
                    if (calls[i].Texture == null && calls[i].Color.A is > 0.55f and < 0.65f && calls[i].Color.R < 0.01f && shade < 0) shade = i;
                }
                checkedDim = shade > lastPromo && lastPromo >= 0;
                e.Quit();
            }
        };
        host.Run();
        Assert.True(checkedLayout, "the privacy choices button never showed");
        Assert.True(checkedDim, "the privacy form does not cover the promotion");
        Assert.Empty(problems);
    }
}
