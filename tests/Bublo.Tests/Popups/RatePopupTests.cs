using System.Text.Json;
using Bublo.Platform.Art;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;
using Norvik;
using Xunit;

namespace Bublo.Tests.Popups;

public class RatePopupTests
{
    private const string EveryReturn = "{\"popups\":[{\"name\":\"RatePopup\",\"anyConditions\":[{\"game_moment\":\"back_to_menu\"}]}]}";

    private static (RatePopup Popup, Func<int> Reviews) Build(PopupWorld w)
    {
        int reviews = 0;
        var holder = new GameObject(w.Engine, "Holder");
        w.Engine.DontDestroyOnLoad(holder);
        var popup = PopupTemplates.BuildRatePopup(w.Engine, ArtLibrary.Of(w.Engine), holder.Transform);
        popup.startReview = () => reviews++;
        return (popup, () => reviews);
    }

    private static void BackToMenu(PopupWorld w)
    {
        w.Load("GAME Numeros");
        w.Load("MainMenu");
    }

    [Theory]
    [InlineData("RateButton", 1, 1)]
    [InlineData("NeverButton", 0, 1)]
    [InlineData("LaterButton", 0, 0)]
    [InlineData("CloseButton", 0, 0)]
    public void Each_button_closes_the_panel_and_only_rate_or_never_end_it_for_good(string button, int reviews, int rateShown)
    {
        using var w = new PopupWorld();
        w.Load("MainMenu");
        w.StartScheduler(EveryReturn);
        var (popup, review) = Build(w);
        BackToMenu(w);
        Assert.True(PopupWorld.IsOpen(popup));
        Assert.True(popup.raycaster!.Enabled);
        Assert.Equal(1000, popup.canvas!.SortingOrder);

        popup.GetComponentsInChildren<Button>(true).Single(b => b.Name == button).OnClick.Invoke();

        Assert.False(PopupWorld.IsOpen(popup));
        Assert.Equal(0, w.Stack.openPopupCount);
        Assert.Equal(reviews, review());
        Assert.Equal(reviews, w.Ads.PausedInternally);
        Assert.Equal(rateShown, w.Prefs.GetInt(RatePopup.PP_RateShown));

        BackToMenu(w);
        Assert.Equal(rateShown == 0, PopupWorld.IsOpen(popup));
    }

    [Fact]
    public void After_declining_for_good_it_never_registers_in_a_later_run()
    {
        var prefs = new Preferences(null);
        using (var w = new PopupWorld(prefs))
        {
            w.Load("MainMenu");
            w.StartScheduler(EveryReturn);
            var (popup, _) = Build(w);
            BackToMenu(w);
            popup.CloseForever();
        }
        using (var w = new PopupWorld(prefs))
        {
            w.Load("MainMenu");
            var s = w.StartScheduler(EveryReturn);
            var (popup, _) = Build(w);
            BackToMenu(w);
            Assert.False(s.IsAdded(popup));
            Assert.False(PopupWorld.IsOpen(popup));
        }
    }

    [Fact]
    public void The_back_key_closes_the_rating_popup()
    {
        using var w = new PopupWorld();
        w.Load("MainMenu");
        w.StartScheduler(EveryReturn);
        var (popup, review) = Build(w);
        BackToMenu(w);
        Assert.True(PopupWorld.IsOpen(popup));

        w.PressBack();
        Assert.False(PopupWorld.IsOpen(popup));
        Assert.Equal(0, review());
        Assert.Equal(0, w.Prefs.GetInt(RatePopup.PP_RateShown));
    }

    [Fact]
    public void The_shipped_documents_ask_from_the_third_session_every_fifth()
    {
        var root = Resources.FindAssetsRoot();
        var builtIn = File.ReadAllText(Path.Combine(root, PopupTemplates.DefaultJsonResource));
        using var remote = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "config", "remote_config.json")));
        var shipped = remote.RootElement.GetProperty(PopupTemplates.RemoteKey).GetString()!;

        foreach (var text in new[] { builtIn, shipped })
        {
            foreach (var (session, shows) in new[] { (2, false), (3, true), (4, false), (8, true), (13, true) })
            {
                using var w = new PopupWorld();
                w.Prefs.SetInt(RemoteConfigPopupsManager.PP_sessionCount, session - 1);
                w.Load("Splash");
                w.StartScheduler(text);
                var (popup, _) = Build(w);
                w.Load("MainMenu"); // from the splash: counts the session, no return to the menu
                Assert.False(PopupWorld.IsOpen(popup));
                BackToMenu(w);
                Assert.Equal(shows, PopupWorld.IsOpen(popup));
            }
        }
    }

    [Fact]
    public void The_run_wide_templates_carry_the_scene_values()
    {
        using var w = new PopupWorld();
        var go = w.Engine.Instantiate(PopupTemplates.SchedulerTemplate());
        var s = go.GetComponent<RemoteConfigPopupsManager>()!;
        Assert.Equal((PopupTemplates.RemoteKey, "MainMenu", "MainMenu"), (s.remoteKey, s.appStartTargetScene, s.menuSceneName));
        Assert.Contains("Splash", s.ignoredSceneNames);
        var rate = go.GetComponentInChildren<RatePopup>(true)!;
        Assert.Equal(PopupTemplates.RatePopupName, rate.popupName);
        Assert.NotNull(rate.rateButton);
        Assert.NotNull(rate.notShowAgainButton);
        Assert.Equal(2, rate.closeButtons.Count);
        Assert.False(rate.popupObject!.ActiveSelf);
        Assert.False(rate.raycaster!.Enabled);
    }
}
