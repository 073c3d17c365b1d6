using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;
using Norvik.CrossPromo;
using Xunit;
using static Norvik.CrossPromo.Utilities;

namespace Bublo.Tests.CrossPromo;

public class BarTests
{
    [Theory]
    [InlineData(1000f, 75f, 10f, 11)]   // 11 × 75 + 10 × 10 = 925; 12 would be 1010
    [InlineData(925f, 75f, 10f, 10)]    // exactly the length of 11: only 10 fit
    [InlineData(70f, 75f, 10f, 0)]
    [InlineData(100f, 0f, 10f, 0)]
    public void Icon_count_is_the_largest_that_fits_strictly(float length, float size, float spacing, int expected)
    {
        Assert.Equal(expected, CrossPromoBar.MaxFitting(length, size, spacing));
    }

    /// <summary>A 1000 × 100 horizontal bar (or a 100 × 1000 vertical one) on a constant-pixel canvas.</summary>
    private static CrossPromoBar MakeBar(CrossPromoWorld w, BannerGameClickAction redirect, Orientation orientation = Orientation.HORIZONTAL, int sceneCount = 1)
    {
        var canvas = UiFactory.CreateCanvas(w.Engine, "Menu");
        canvas.GetComponent<CanvasScaler>()!.UiScaleMode = ScaleMode.ConstantPixelSize;
        var holder = UiFactory.CreateRect(canvas.Transform, "Holder", new Vector2(1000, 1000));
        bool horizontal = orientation == Orientation.HORIZONTAL;
        var rt = UiFactory.CreateRect(holder, "Bar", horizontal ? new Vector2(0, 100) : new Vector2(100, 1000));
        rt.GameObject.SetActive(false);
        var grid = UiFactory.CreateStretched(rt, "Grid");
        grid.GameObject.AddComponent<GridLayoutGroup>().ConstraintCount = sceneCount;
        var loading = UiFactory.CreateImage(rt, "Loading", Vector2.Zero, Color.White);
        var bar = rt.GameObject.AddComponent<CrossPromoBar>();
        bar.m_orientation = orientation;
        bar.m_gridGO = grid.GameObject;
        bar.m_loadingGO = loading.GameObject;
        bar.m_redirectTo = redirect;
        rt.GameObject.SetActive(true);
        return bar;
    }

    [Theory]
    [InlineData(Orientation.HORIZONTAL, 1, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.ConstraintMode.FixedRowCount)]
    [InlineData(Orientation.VERTICAL, 1, GridLayoutGroup.Axis.Vertical, GridLayoutGroup.ConstraintMode.FixedColumnCount)]
    [InlineData(Orientation.HORIZONTAL, 2, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.ConstraintMode.FixedRowCount)]
    public void The_bar_sets_its_grids_axis_and_constraint_and_keeps_the_scenes_count(Orientation orientation, int sceneCount,
        GridLayoutGroup.Axis axis, GridLayoutGroup.ConstraintMode constraint)
    {
        using var w = new CrossPromoWorld();
        w.Loader(CrossPromoWorld.Catalogue(new[] { 1, 2, 3 }));
        var bar = MakeBar(w, BannerGameClickAction.STORE, orientation, sceneCount);
        w.World.Step(3);
        var grid = bar.m_gridGO!.GetComponent<GridLayoutGroup>()!;
        Assert.Equal((axis, constraint, sceneCount), (grid.StartAxis, grid.Constraint, grid.ConstraintCount));
        Assert.Equal((75f, 10f), (bar.m_gameBoxSize, bar.m_gameBoxSpacing));
        if (sceneCount != 1) return;
        // one line of icons along the bar
        var rects = bar.m_gameBoxList.Select(b => b.GameObject.RectTransform!.GetScreenRect()).ToList();
        var (xs, ys) = (rects.Select(r => r.XMin).Distinct().Count(), rects.Select(r => r.YMin).Distinct().Count());
        Assert.Equal(orientation == Orientation.HORIZONTAL ? (3, 1) : (1, 3), (xs, ys));
    }

    [Fact]
    public void A_1000_by_100_bar_fits_11_and_shows_the_bar_games_in_position_order()
    {
        using var w = new CrossPromoWorld();
        w.Loader(CrossPromoWorld.Catalogue(new[] { 4, 0, 2, 1, 3, 0 }));
        var bar = MakeBar(w, BannerGameClickAction.STORE);
        Assert.Equal((75f, 10f), (bar.m_gameBoxSize, bar.m_gameBoxSpacing));
        w.World.Step(3);
        Assert.Equal(4, bar.m_maxGameBoxAmount);
        Assert.Equal(new[] { 0, 1, 2, 3 }, bar.m_gameBoxList.Select(b => b.Index));
        Assert.Equal("com.test.game3", CrossPromoInfoLoader.Instance!.Record(bar.m_gameBoxList[0].Index)!.m_bundle);
        Assert.False(bar.m_loadingGO!.ActiveSelf);
        Assert.Single(bar.m_gameBoxList, b => b.IsWobbling);

        // disabling empties the bar; enabling rebuilds the same count with one new wobble
        bar.GameObject.SetActive(false);
        w.World.Step();
        Assert.Empty(bar.m_gameBoxList);
        bar.GameObject.SetActive(true);
        w.World.Step(3);
        Assert.Equal(4, bar.m_gameBoxList.Count);
        Assert.Single(bar.m_gameBoxList, b => b.IsWobbling);
    }

    [Fact]
    public void Game_taps_open_the_link_store_taps_report_and_open_the_scene()
    {
        using var w = new CrossPromoWorld();
        w.Loader(CrossPromoWorld.Catalogue(new[] { 1, 2, 3 }));
        var bar = MakeBar(w, BannerGameClickAction.GAME);
        w.World.Step(3);
        bar.m_gameBoxList[1].Click();
        Assert.Equal("https://play.google.com/store/apps/details?id=com.test.game1&pcn=CP_BNR.Quiz", w.Opened.Single());
        Assert.Empty(w.Events);

        foreach (var b in bar.m_gameBoxList) b.m_redirectTo = BannerGameClickAction.STORE;
        bar.m_gameBoxList[2].Click();
        Assert.Equal(("BannerClick", "Game", "com.test.game2"), w.Events.Single());
        var loader = CrossPromoInfoLoader.Instance!;
        Assert.Equal((StoreThrough.BannerGame, "com.test.game2", 2), (loader.StoreThrough, loader.ClickedBannerGame, loader.m_featuredIndex));
        w.World.Step(2);
        Assert.Equal(_DefaultCrossPromoStoreSceneName, w.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_three_frame_icon_holds_frame_zero_for_a_second_then_steps_every_half_second_in_real_time()
    {
        using var w = new CrossPromoWorld();
        w.Loader(CrossPromoWorld.Catalogue(new[] { 1 }));
        var record = CrossPromoInfoLoader.Instance!.Record(0)!;
        record.m_iconSpritesURLs!.Add("asset://crosspromo/puddleducks_icon2.png");
        var bar = MakeBar(w, BannerGameClickAction.STORE);
        w.World.Step(3);
        var box = bar.m_gameBoxList.Single();
        w.Engine.Time.TimeScale = 0;   // game time paused: the frames still move
        var seen = new List<int>();
        w.World.StepSeconds(0.25, 0.05);   // sample between the changes
        for (int i = 0; i < 5; i++) { w.World.StepSeconds(0.5, 0.05); seen.Add(box.ShownFrame); }
        Assert.Equal(new[] { 0, 1, 2, 0, 1 }, seen);
    }

    [Fact]
    public void A_broken_icon_shows_the_default_and_is_not_chosen_to_wobble()
    {
        using var w = new CrossPromoWorld();
        w.Loader(CrossPromoWorld.Catalogue(new[] { 1, 2 }));
        // one frame only: with two, the frame cycle shows the second a second in, racing the failed fetch on a slow machine
        var urls = CrossPromoInfoLoader.Instance!.Record(0)!.m_iconSpritesURLs!;
        urls.Clear();
        urls.Add("asset://crosspromo/../config/remote_config.json");
        var bar = MakeBar(w, BannerGameClickAction.STORE);
        w.PumpUntil(() => !bar.m_gameBoxList[0].m_hasIcon);
        Assert.Same(GetDefaultIcon(), bar.m_gameBoxList[0].m_gameIcon!.Sprite);
        Assert.Contains(w.World.Log.Messages, m => m.Contains("[NVK-CrossPromo] Game icon not retrieved: asset://crosspromo/../config/remote_config.json - FAIL"));

        // the wobble goes only to icons still believed available
        CrossPromoInfoLoader.Instance!.Record(0)!.m_hasIcon = false;
        for (int i = 0; i < 6; i++)
        {
            bar.GameObject.SetActive(false);
            bar.GameObject.SetActive(true);
            w.World.Step(3);
            Assert.False(bar.m_gameBoxList[0].IsWobbling);
            Assert.True(bar.m_gameBoxList[1].IsWobbling);
        }
    }

    [Fact]
    public void A_new_icon_fades_in_over_half_a_second_of_game_time()
    {
        using var w = new CrossPromoWorld();
        w.Loader(CrossPromoWorld.Catalogue(new[] { 1 }));
        var bar = MakeBar(w, BannerGameClickAction.STORE);
        w.World.StepUntil(() => bar.m_gameBoxList.Count == 1 && bar.m_gameBoxList[0].CG.Enabled, maxFrames: 30);
        var cg = bar.m_gameBoxList[0].CG;
        var alphas = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            w.World.Step(1, 0.05);
            alphas.Add(cg.Alpha);
        }
        // still fading after 0.4 s, whole by 0.6 s, never going back
        int whole = alphas.FindIndex(a => a >= 1f);
        Assert.InRange(whole, 8, 11);
        Assert.All(alphas.Take(whole), a => Assert.InRange(a, 0f, 0.999f));
        Assert.Equal(alphas.OrderBy(a => a), alphas);
        Assert.False(cg.Enabled);
    }
}
