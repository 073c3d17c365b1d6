using Bublo.Game.App;
using Bublo.Game.Menu;
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.MobileAds;
using Bublo.Platform.Sdk.Review;
using Norvik;
using Norvik.CrossPromo;

namespace Bublo.Tests.Safety;

public class LinksOutTests
{
    private static List<CrossPromoStoreGameBox> StoreCells(PlayWorld w)
    {
        w.Load("NVK_CrossPromoStore");
        w.Until(() => w.Engine.FindObjectsOfType<CrossPromoStoreGameBox>().Count(c => c.ClickLink().Length > 0) >= 2);
        return w.Engine.FindObjectsOfType<CrossPromoStoreGameBox>().Where(c => c.ClickLink().Length > 0).ToList();
    }

    [Fact]
    public void Store_links_wait_for_a_grown_up_s_year_every_time_and_a_wrong_year_opens_nothing()
    {
        using var w = new PlayWorld().ToMenu();
        var cells = StoreCells(w);
        var gate = ParentsGate.Of(w.Engine);
        var links = ExternalLinks.Of(w.Engine);

        cells[0].Click();
        Assert.True(gate.IsOpen);
        Assert.Empty(w.Opened);
        gate.Keypad.TypeAge(6);   // a child's year
        Assert.False(gate.IsOpen);
        w.Seconds(1);
        Assert.Empty(w.Opened);

        cells[0].Click();
        gate.Keypad.TypeAge(40);
        Assert.False(gate.IsOpen);
        Assert.Single(w.Opened);
        Assert.Equal(w.Opened, links.Opened.Select(l => Bublo.Platform.Device.OpenUrl.Resolve(l)));

        // a pass opens the link it was asked for, nothing after it
        w.Seconds(1);
        cells[1].Click();
        Assert.True(gate.IsOpen);
        Assert.Single(w.Opened);
        var q = Bublo.Game.Qa.QaCounters.For(w.Engine);
        Assert.Equal((3, 1, 1), (q.Get(Bublo.Game.Qa.QaCounters.GateShown), q.Get(Bublo.Game.Qa.QaCounters.GatePassed), q.Get(Bublo.Game.Qa.QaCounters.GateFailed)));
    }

    [Fact]
    public void A_pass_in_the_parents_area_ends_when_the_area_closes()
    {
        using var w = new PlayWorld().ToMenu();
        var area = MenuManager.Instance!.Parental_Popup!;
        area.Open();
        area.Keypad.TypeAge(40);
        area.OpenPrivacy();
        Assert.Single(w.Opened);
        area.CloseFromBackground();
        w.Seconds(1);
        Assert.False(area.GameObject.ActiveSelf);

        var cells = StoreCells(w);
        cells[0].Click();
        Assert.True(ParentsGate.Of(w.Engine).IsOpen);
        Assert.Single(w.Opened);
    }

    [Fact]
    public void Back_key_closes_the_gate_over_the_menu_and_opens_nothing()
    {
        using var w = new PlayWorld().ToMenu();
        w.Until(() => w.Engine.FindObjectsOfType<CrossPromoBarGameBox>().Count > 0);
        var icon = w.Engine.FindObjectsOfType<CrossPromoBarGameBox>()[0];
        icon.m_redirectTo = Utilities.BannerGameClickAction.GAME;
        icon.Click();
        var gate = ParentsGate.Of(w.Engine);
        Assert.True(gate.IsOpen);
        w.PressKey(Key.Escape);
        Assert.False(gate.IsOpen);
        Assert.False(MenuManager.Instance!.ExitGame_Popup!.IsOpen);
        Assert.Empty(w.Opened);
        Assert.Equal("MainMenu", w.Scene);
    }

    [Fact]
    public void Parents_area_links_do_not_ask_twice()
    {
        using var w = new PlayWorld().ToMenu();
        var area = MenuManager.Instance!.Parental_Popup!;
        area.Open();
        area.Keypad.TypeAge(40);
        area.MoreGames();
        area.OpenPrivacy();
        Assert.Equal(2, w.Opened.Count);
        // the area's own keypad asked once; the links asked nobody again
        Assert.Equal(1, Bublo.Game.Qa.QaCounters.For(w.Engine).Get(Bublo.Game.Qa.QaCounters.GateShown));
    }

    [Fact]
    public void Coming_back_from_a_link_or_the_review_sheet_shows_no_app_open_ad()
    {
        using var w = new PlayWorld(directedAtChildren: false).ToMenu();
        w.Until(() => w.Ads.IsAppOpenAdLoaded());
        void AwayAndBack()
        {
            w.Engine.RaiseFocus(false); w.World.Step();
            w.Engine.RaiseFocus(true); w.Seconds(1);
        }

        var cells = StoreCells(w);
        cells[0].Click();
        ParentsGate.Of(w.Engine).Keypad.TypeAge(40);
        Assert.Single(w.Opened);
        AwayAndBack();
        Assert.Null(w.Overlay);

        var review = new ReviewManager(w.Engine, new ReviewSettings { LatencySeconds = 0 });
        w.Engine.SetService(review);
        var rate = RateNativo.Ensure(w.Engine);
        rate._reviewManager = review;
        rate.Rate();
        w.Until(() => review.ActiveSheet != null);
        review.DismissSheet();
        w.Seconds(1);
        Assert.Null(w.Overlay);
        Assert.Equal(2, w.Count("App paused internally/intentionally. Show AppOpenAd cancelled"));

        // a return the app did not cause still shows one: this build is not for children
        AwayAndBack();
        w.Until(() => w.Overlay != null, 60);
        Assert.Equal(AdKind.AppOpen, w.Overlay!.Kind);
    }
}
