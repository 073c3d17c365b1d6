using Bublo.Game.App;
using Bublo.Game.Menu;
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.MobileAds;
using Norvik;

namespace Bublo.Tests.Safety;

[Collection(WholeGameRuns.Name)]
public class AdsInPlayTests
{
    [Fact]
    public void Game_banner_is_gone_in_the_menu_and_never_follows_into_the_store_scene()
    {
        using var w = new PlayWorld().ToMenu();
        w.Load("GAME Numeros");
        w.Until(() => w.Ads.IsBannerShowing());
        Assert.NotNull(w.Engine.FindObjectOfType<TestBannerStrip>());
        w.Load("MainMenu");
        w.Seconds(1);
        Assert.False(w.Ads.IsBannerShowing());
        Assert.False(w.Ads.ShouldShowBanner());
        Assert.Null(w.Engine.FindObjectOfType<TestBannerStrip>());

        w.Load("GAME Numeros");
        w.Until(() => w.Ads.IsBannerShowing());
        w.Load("NVK_CrossPromoStore");
        w.Seconds(1);
        Assert.False(w.Ads.IsBannerShowing());
        Assert.Null(w.Engine.FindObjectOfType<TestBannerStrip>());
    }

    [Fact]
    public void Banner_asked_for_in_the_ad_free_phase_does_not_come_back_in_the_menu_when_the_phase_ends()
    {
        using var w = new PlayWorld(adSettings: "{\"TimeNoAds\": 20, \"TimeHighCPM\": 100000, \"TimeMediumCPM\": 100000}").ToMenu();
        Assert.Equal(AdPhase.NO_ADS, w.Ads.CurrentAdPhase);
        w.Load("GAME Numeros");
        Assert.True(w.Ads.ShouldShowBanner());
        w.Load("MainMenu");
        w.Until(() => w.Ads.CurrentAdPhase == AdPhase.HIGH_CPM, 3600);
        w.Seconds(2);
        Assert.False(w.Ads.IsBannerShowing());
        Assert.Null(w.Engine.FindObjectOfType<TestBannerStrip>());
        // and the next game has its banner again
        w.Load("GAME Numeros");
        w.Until(() => w.Ads.IsBannerShowing());
    }
}

[Collection(WholeGameRuns.Name)]
public class FullScreenAdTests
{
    private static TestAdOverlay ShowInterstitial(PlayWorld w)
    {
        w.InterstitialLoaded();
        w.Ads.ShowInterstitialAd();
        w.Until(() => w.Overlay != null);
        return w.Overlay!;
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("GAME Numeros")]
    public void Back_key_under_an_interstitial_is_the_ad_s_and_never_reaches_the_scene(string scene)
    {
        using var w = new PlayWorld().ToMenu();
        if (scene != "MainMenu") w.Load(scene);
        var ad = ShowInterstitial(w);
        void SceneUntouched()
        {
            w.Seconds(1);
            Assert.Equal(scene, w.Scene);
            if (MenuManager.Instance is MenuManager menu) Assert.False(menu.ExitGame_Popup!.IsOpen);
            Assert.False(w.Engine.QuitRequested);
        }
        w.PressKey(Key.Escape);   // before the close control shows: nothing
        Assert.NotNull(w.Overlay);
        SceneUntouched();
        w.Seconds(2.1);
        Assert.True(ad.CanClose);
        w.PressKey(Key.Escape);   // now the same as the close control
        Assert.Null(w.Overlay);
        SceneUntouched();
    }

    [Fact]
    public void Childrens_build_shows_no_full_screen_ad_when_the_window_goes_away_and_comes_back()
    {
        using var w = new PlayWorld().ToMenu();
        Assert.False(w.Ads.IsUsingAdFormat(AdFormat.APP_OPEN_AD));
        Assert.False(w.Ads.IsUsingAdFormat(AdFormat.REWARDED));
        Assert.False(w.Ads.IsUsingAdFormat(AdFormat.REWARDED_INTERSTITIAL));
        Assert.True(w.Ads.IsUsingAdFormat(AdFormat.INTERSTITIAL));
        foreach (var scene in new[] { "MainMenu", "GAME Numeros" })
        {
            if (w.Scene != scene) w.Load(scene);
            for (int i = 0; i < 3; i++)
            {
                w.Engine.RaiseFocus(false); w.World.Step();
                w.Engine.RaiseFocus(true); w.World.Step();
                w.Engine.RaisePause(true); w.World.Step();
                w.Engine.RaisePause(false); w.Seconds(1);
                Assert.Null(w.Overlay);
            }
        }
        Assert.DoesNotContain(w.Sdk.Requests, r => r.Kind is AdKind.AppOpen or AdKind.Rewarded or AdKind.RewardedInterstitial);
    }

    [Fact]
    public void Build_not_for_children_brings_app_open_ads_back()
    {
        using var w = new PlayWorld(directedAtChildren: false).ToMenu();
        Assert.True(w.Ads.IsUsingAdFormat(AdFormat.APP_OPEN_AD));
        w.Until(() => w.Ads.IsAppOpenAdLoaded());
        w.Engine.RaiseFocus(false); w.World.Step();
        w.Engine.RaiseFocus(true);
        w.Until(() => w.Overlay != null);
        Assert.Equal(AdKind.AppOpen, w.Overlay!.Kind);
    }

    [Fact]
    public void No_interstitial_within_thirty_seconds_of_another_full_screen_ad()
    {
        using var w = new PlayWorld(directedAtChildren: false).ToMenu();
        w.Until(() => w.Ads.IsAppOpenAdLoaded());
        w.Engine.RaiseFocus(false); w.World.Step();
        w.Engine.RaiseFocus(true);
        w.Until(() => w.Overlay != null);
        w.Seconds(3.1);
        w.Overlay!.Close();
        w.InterstitialLoaded();
        w.Seconds(20);
        Assert.False(w.Ads.WillInterstitialBeShown());
        w.Ads.ShowInterstitialAd();
        w.World.Step(2);
        Assert.Null(w.Overlay);
        Assert.Equal(1, w.Count("Show interstitial cancelled"));
        w.Seconds(10.5);
        w.Ads.ShowInterstitialAd();
        w.Until(() => w.Overlay != null);
        Assert.Equal(AdKind.Interstitial, w.Overlay!.Kind);
    }

    [Fact]
    public void Interstitial_after_a_game_waits_for_the_celebration_and_the_slide()
    {
        using var w = new PlayWorld().ToMenu();
        w.Load("GAME Numeros");
        w.InterstitialLoaded();
        var game = Bublo.Game.Gameplay.PopGameController.Instance!;
        var gm = GameManager.Instance!;
        gm.skipFirstAd = false;
        var celebration = w.Engine.Instantiate(game.celebration!);
        gm.ShowInterstitial();
        w.Seconds(2);
        Assert.Null(w.Overlay);   // confetti and balloons still up
        w.Until(() => w.Overlay != null, 600);
        Assert.True(celebration.IsDestroyed);
        w.Seconds(3.1);
        w.Overlay!.Close();

        // the step after a celebration asks for the ad and slides to the next picture in the same frame
        w.Seconds(31);
        w.InterstitialLoaded();
        gm.ShowInterstitial();
        game.NextPuzzle();
        w.World.Step(3);
        Assert.True(game.IsSliding);
        Assert.Null(w.Overlay);
        w.Until(() => w.Overlay != null, 120);
        Assert.False(game.IsSliding);
    }
}
