using Bublo.Game.App;
using Bublo.Game.Menu;
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.MobileAds;
using Bublo.Tests.UI;
using Norvik;

namespace Bublo.Tests.Safety;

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

public class RestSceneAdsTests
{
    [Fact]
    public void The_rest_scene_removes_the_banner_and_no_interstitial_follows_the_parents_choice()
    {
        using var w = new PlayWorld().ToMenu();
        w.Load("GAME Numeros");
        w.Until(() => w.Ads.IsBannerShowing());
        GameManager.Instance!.CompletePuzzle();
        w.InterstitialLoaded();
        Bublo.Game.Parents.RestTimer.Of(w.Engine)!.RestNow();
        w.Load(Bublo.Game.Parents.RestTimer.RestSceneName);
        w.Seconds(2);
        Assert.False(w.Ads.IsBannerShowing());
        Assert.False(w.Ads.ShouldShowBanner());
        Assert.Null(w.Engine.FindObjectOfType<TestBannerStrip>());

        w.Engine.FindObjectOfType<Bublo.Game.Parents.RestSceneController>()!.Extend();
        w.Until(() => w.Scene == "MainMenu");
        w.Seconds(5);
        Assert.True(w.Ads.IsInterstitialAdLoaded());
        Assert.Null(w.Overlay);
        Assert.Equal(0, w.Ads.Stats.Shown[(int)AdFormat.INTERSTITIAL]);
    }
}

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
    [InlineData("MainMenu", false)]
    [InlineData("GAME Numeros", false)]
    // one switch: the ad is no scan stop, so the switch is its back key
    [InlineData("MainMenu", true)]
    [InlineData("GAME Numeros", true)]
    public void Back_key_under_an_interstitial_is_the_ad_s_and_never_reaches_the_scene(string scene, bool oneSwitch)
    {
        using var w = new PlayWorld().ToMenu();
        if (scene != "MainMenu") w.Load(scene);
        var back = Key.Escape;
        if (oneSwitch)
        {
            Bublo.Platform.Ui.KeyNavigation.Get(w.Engine)!.Mode = Bublo.Platform.Ui.NavigationMode.Switch;
            back = Key.Space;
        }
        var ad = ShowInterstitial(w);
        void SceneUntouched()
        {
            w.Seconds(1);
            Assert.Equal(scene, w.Scene);
            if (MenuManager.Instance is MenuManager menu) Assert.False(menu.ExitGame_Popup!.IsOpen);
            Assert.False(w.Engine.QuitRequested);
        }
        w.PressKey(back);   // before the close control shows: nothing
        Assert.NotNull(w.Overlay);
        SceneUntouched();
        w.Seconds(2.1);
        Assert.True(ad.CanClose);
        w.PressKey(back);   // now the same as the close control
        Assert.Null(w.Overlay);
        SceneUntouched();
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(480, 800)]
    [InlineData(2560, 1080)]
    [InlineData(800, 600)]
    public void A_full_screen_ad_and_its_close_control_fit_every_window(int width, int height)
    {
        using var w = new PlayWorld(width: width, height: height).ToMenu();
        var ad = ShowInterstitial(w);
        w.World.Step(2);
        var window = new Bublo.Platform.Engine.Rect(0, 0, width, height);
        bool Inside(Bublo.Platform.Engine.Rect r) => r.XMin >= window.XMin && r.YMin >= window.YMin && r.XMax <= window.XMax && r.YMax <= window.YMax;
        Assert.True(Inside(ad.CardScreenRect), ad.CardScreenRect.ToString());
        Assert.True(Inside(ad.CloseScreenRect), ad.CloseScreenRect.ToString());
        Assert.True(ad.CloseScreenRect.Width >= 44, "close control " + ad.CloseScreenRect);
        // the close control is the one a tap at its centre reaches
        w.Seconds(3.1);
        Assert.Same(ad.CloseButton!.GameObject, w.Engine.Pointer.RaycastTop(ad.CloseScreenRect.Center)?.GetComponentInParent<Bublo.Platform.Ui.Button>()?.GameObject);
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
        gm.CompletePuzzle();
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
        gm.CompletePuzzle();
        gm.ShowInterstitial();
        game.NextPuzzle();
        w.World.Step(3);
        Assert.True(game.IsSliding);
        Assert.Null(w.Overlay);
        w.Until(() => w.Overlay != null, 120);
        Assert.False(game.IsSliding);
    }
}

/// <summary>A tap on an ad is a link out like any other: the parents' gate first, nothing away from the app before a pass.</summary>
public class AdClickThroughTests
{
    private static void Type(ParentsGate gate, int age)
    {
        gate.Keypad.TypeAge(age);
    }

    [Fact]
    public void A_tap_on_the_banner_asks_the_gate_and_leaves_the_app_only_after_a_pass()
    {
        using var w = new PlayWorld().ToMenu();
        w.Load("GAME Numeros");
        w.Until(() => w.Ads.IsBannerShowing() && w.Engine.FindObjectOfType<TestBannerStrip>()?.Visible == true);
        var strip = w.Engine.FindObjectOfType<TestBannerStrip>()!;
        var focus = new List<bool>();
        w.Engine.ApplicationFocus += f => focus.Add(f);
        var gate = ParentsGate.Of(w.Engine);
        string page = w.Sdk.Options.TestPageUrl;

        w.World.Click(strip.StripButton!.GameObject.RectTransform!.ScreenCenter());
        w.Seconds(2);
        Assert.True(gate.IsOpen);
        // the gate is on top: a tap on the banner's place now lands on the gate's backdrop and answers no
        w.World.Click(strip.StripButton!.GameObject.RectTransform!.ScreenCenter());
        w.Seconds(2);
        Assert.False(gate.IsOpen);
        Assert.Empty(w.Opened);
        Assert.Empty(focus);
        Assert.Equal(0, w.Count("[Banner.OnClickedEvent]"));
        Assert.Contains(Bublo.Platform.Device.LinkLog.For(w.Engine).Refused, r => r.Url == page);

        w.World.Click(strip.StripButton!.GameObject.RectTransform!.ScreenCenter());
        Type(gate, 40);
        w.Seconds(2.5);
        Assert.Equal(new[] { page }, w.Opened);
        Assert.Equal(new[] { false, true }, focus);
        Assert.Equal(1, w.Count("[Banner.OnClickedEvent]"));
        Assert.Equal("GAME Numeros", w.Scene);
    }

    [Fact]
    public void Learn_more_on_an_interstitial_asks_the_gate_above_the_ad_whose_back_key_waits_for_it()
    {
        using var w = new PlayWorld().ToMenu();
        w.InterstitialLoaded();
        w.Ads.ShowInterstitialAd();
        w.Until(() => w.Overlay != null);
        var ad = w.Overlay!;
        var gate = ParentsGate.Of(w.Engine);
        w.Seconds(3.1);
        Assert.True(ad.CanClose);

        w.World.Click(ad.LearnMoreButton!.GameObject.RectTransform!.ScreenCenter());
        w.World.Step();
        Assert.True(gate.IsOpen);
        var keypad = gate.numeros!.RectTransform!.ScreenCenter();
        Assert.True(w.Engine.Pointer.RaycastTop(keypad)?.GetComponentInParent<ParentsGate>() == gate);
        w.PressKey(Key.Escape);   // the gate's, not the ad's
        Assert.False(gate.IsOpen);
        Assert.NotNull(w.Overlay);
        Assert.Empty(w.Opened);

        w.World.Click(ad.LearnMoreButton!.GameObject.RectTransform!.ScreenCenter());
        w.World.Step();
        Type(gate, 40);
        w.Seconds(2.5);
        Assert.Equal(new[] { w.Sdk.Options.TestPageUrl }, w.Opened);
        Assert.Equal(1, w.Count("[Interstitial.OnClickedEvent]"));
        w.PressKey(Key.Escape);
        Assert.Null(w.Overlay);
    }
}

/// <summary>The keys' ring and the switch scan never stop on an ad; the back key still closes a full-screen one.</summary>
public class AdsAndKeysTests
{
    private static bool IsAd(GameObject? go) =>
        go != null && (go.GetComponentInParent<TestBannerStrip>() != null || go.GetComponentInParent<TestAdOverlay>() != null);

    private static List<GameObject?> Stops(PlayWorld w, Bublo.Platform.Ui.KeyNavigation nav, int presses, Key key)
    {
        var seen = new List<GameObject?>();
        for (int i = 0; i < presses; i++)
        {
            w.PressKey(key);
            seen.Add(nav.Focused);
            seen.AddRange(nav.Targets.Select(t => t.Object));
        }
        return seen;
    }

    [Fact]
    public void Tab_and_the_switch_scan_never_reach_the_banner_or_a_full_screen_ad()
    {
        using var w = new PlayWorld().ToMenu();
        w.Load("GAME Numeros");
        w.Until(() => w.Ads.IsBannerShowing() && w.Engine.FindObjectOfType<TestBannerStrip>()?.Visible == true);
        var nav = Bublo.Platform.Ui.KeyNavigation.Get(w.Engine)!;
        var stops = Stops(w, nav, 12, Key.Tab);
        Assert.Contains(stops, s => s?.Name == "NextButton");
        Assert.DoesNotContain(stops, IsAd);

        w.InterstitialLoaded();
        w.Ads.ShowInterstitialAd();
        w.Until(() => w.Overlay != null);
        w.Seconds(3.1);
        Assert.True(w.Overlay!.CanClose);
        stops = Stops(w, nav, 6, Key.Tab);
        Assert.DoesNotContain(stops, IsAd);
        Assert.All(stops, s => Assert.Null(s));   // nothing under the ad is in reach either
        w.PressKey(Key.Escape);
        Assert.Null(w.Overlay);

        nav.Mode = Bublo.Platform.Ui.NavigationMode.Switch;
        var scanned = new List<GameObject?>();
        for (int i = 0; i < 60 * 20; i++)
        {
            w.World.Step();
            scanned.Add(nav.Focused);
        }
        Assert.Contains(scanned, s => s?.Name == "HomeButton");
        Assert.DoesNotContain(scanned, IsAd);
    }
}

/// <summary>The game's own buttons are never under the banner, whenever the strip comes or goes.</summary>
public class BannerRoomTests
{
    private static bool Under(Bublo.Platform.Engine.Rect strip, GameObject button)
    {
        var r = button.RectTransform!.GetScreenRect();
        return r.YMin < strip.YMax && r.XMax > strip.XMin && r.XMin < strip.XMax;
    }

    [Fact]
    public void The_buttons_stay_clear_of_the_strip_after_its_landing_page_closes()
    {
        using var w = new PlayWorld().ToMenu();
        w.Load("GAME Animales");
        w.Until(() => w.Engine.FindObjectOfType<TestBannerStrip>()?.Visible == true);
        w.World.Step(3);
        var strip = w.Engine.FindObjectOfType<TestBannerStrip>()!;
        var next = w.Engine.Find("NextButton")!;
        var prev = w.Engine.Find("PreviousButton")!;
        Assert.False(Under(strip.ScreenRect, next) || Under(strip.ScreenRect, prev));

        w.World.Click(strip.StripButton!.GameObject.RectTransform!.ScreenCenter());
        w.World.Step();
        var gate = ParentsGate.Of(w.Engine);
        gate.Keypad.TypeAge(40);
        w.Seconds(4);   // away on the landing page and back
        Assert.True(strip.Visible);
        Assert.False(Under(strip.ScreenRect, next) || Under(strip.ScreenRect, prev));
    }
}
