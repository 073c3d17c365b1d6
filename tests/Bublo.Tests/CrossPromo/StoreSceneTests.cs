using System.Numerics;
using Bublo.Platform.Ui;
using Norvik.CrossPromo;
using Xunit;

namespace Bublo.Tests.CrossPromo;

public class StoreSceneTests
{
    [Fact]
    public void Column_sizes_for_1000_units()
    {
        var g = CrossPromoStoreManager.ComputeGridSizes(1000);
        Assert.Equal(50f, g.Spacing, 3);
        Assert.Equal(266.667f, g.Cell.X, 2);
        Assert.Equal(346.667f, g.Cell.Y, 2);
        Assert.Equal(900f, g.Featured.X, 2);
        Assert.Equal(527.344f, g.Featured.Y, 2);
        Assert.Equal(new RectOffset(50, 50, 50, 400), g.Padding);
    }

    [Theory]
    [InlineData(1200f, false, 0.083333f)]
    [InlineData(800f, false, 0.025f)]
    [InlineData(800f, true, 0f)]
    [InlineData(1200f, true, 0.083333f)]
    public void Side_margin_keeps_the_column_at_most_1000_units(float width, bool rotated, float expected)
    {
        Assert.Equal(expected, CrossPromoStoreManager.HorizontalMargin(width, 0.025f, rotated), 4);
    }

    private static CrossPromoStoreManager Visit(CrossPromoWorld w, int featuredIndex, string? clicked)
    {
        w.Loader().GoToStoreScene(featuredIndex, clicked);
        w.World.Step(3);
        var manager = w.Engine.FindObjectOfType<CrossPromoStoreManager>()!;
        w.PumpUntil(() => manager.GridDone);
        w.World.Step(2);
        return manager;
    }

    private static List<int> CellIndexes(CrossPromoStoreManager m) =>
        m.m_gameBoxList.Select(g => g.GetComponent<CrossPromoStoreGameBox>()).Where(c => c != null).Select(c => c!.Index).ToList();

    [Fact]
    public void Through_the_button_the_first_candidate_is_the_banner_and_links_carry_StoreButton()
    {
        using var w = new CrossPromoWorld();
        var loader = w.Loader();
        loader.FillRetrievedGameInfoListFromJson(CrossPromoWorld.Catalogue(new[] { 1, 2, 3, 4, 5, 6, 0 }, featured: new[] { 2, 5 }));
        var m = Visit(w, -1, null);

        var banner = m.m_gameBoxList[0].GetComponent<CrossPromoStoreFeatured>();
        Assert.NotNull(banner);
        Assert.Equal(2, banner!.Index);
        Assert.Equal(new List<int> { 0, 1, 3, 4, 5, 6 }, CellIndexes(m));

        m.m_gameBoxList[1].GetComponent<CrossPromoStoreGameBox>()!.Click();
        Assert.Equal("https://play.google.com/store/apps/details?id=com.test.game0&pcn=CP_STR.Quiz&pscn=StoreButton", w.Opened.Single());
        m.ClickMoreGames();
        Assert.Contains(("MoreGamesClick", "From", "StoreButton"), w.Events);
    }

    [Fact]
    public void Through_a_bar_tap_the_tapped_game_is_the_banner_and_gets_no_cell()
    {
        using var w = new CrossPromoWorld();
        var loader = w.Loader();
        loader.FillRetrievedGameInfoListFromJson(CrossPromoWorld.Catalogue(new[] { 1, 2, 3, 4, 5 }, featured: new[] { 0 }));
        var m = Visit(w, 3, "com.test.game3");

        Assert.Equal(3, m.m_gameBoxList[0].GetComponent<CrossPromoStoreFeatured>()!.Index);
        Assert.DoesNotContain(3, CellIndexes(m));
        Assert.Equal(4, CellIndexes(m).Count);
        m.m_gameBoxList[0].GetComponent<CrossPromoStoreFeatured>()!.Click();
        Assert.EndsWith("id=com.test.game3&pcn=CP_BNR.Quiz&pscn=com.test.game3", w.Opened.Single());
        m.ClickMoreGames();
        Assert.Contains(("MoreGamesClick", "From", "com.test.game3"), w.Events);
    }

    [Fact]
    public void A_language_change_between_visits_resolves_the_banners_address_again()
    {
        using var w = new CrossPromoWorld();
        var loader = w.Loader();
        var doc = System.Text.Json.Nodes.JsonNode.Parse(CrossPromoWorld.Catalogue(new[] { 1, 2, 3 }, featured: new[] { 1 }))!;
        const string english = "asset://crosspromo/puddleducks_featured.png", spanish = "asset://crosspromo/dinodrums_featured.png";
        doc["GameInfoList"]![1]!["Featured"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonArray("EN", english), new System.Text.Json.Nodes.JsonArray("ES", spanish));
        loader.FillRetrievedGameInfoListFromJson(doc.ToJsonString());
        string VisitAndLeave()
        {
            loader.GoToStoreScene(-1, null);
            w.World.Step(3);
            var m = w.Engine.FindObjectOfType<CrossPromoStoreManager>()!;
            w.PumpUntil(() => m.GridDone);
            w.World.Step(2);
            Assert.Equal(1, m.m_gameBoxList[0].GetComponent<CrossPromoStoreFeatured>()!.Index);
            m.ClickBackButton();
            w.World.Step(3);
            return loader.Record(1)!.m_featuredSpriteURL;
        }
        Assert.Equal(english, VisitAndLeave());
        loader.SetLanguage("ES");
        Assert.Equal(spanish, VisitAndLeave());
        Assert.Equal(spanish, VisitAndLeave());
    }

    [Fact]
    public void Seven_cells_make_rows_of_three_three_and_one_centred()
    {
        using var w = new CrossPromoWorld();
        w.Loader().FillRetrievedGameInfoListFromJson(CrossPromoWorld.Catalogue(new[] { 1, 2, 3, 0, 0, 0, 0 }));
        var m = Visit(w, -1, null);

        Assert.Null(m.m_gameBoxList[0].GetComponent<CrossPromoStoreFeatured>());
        Assert.Equal(new[] { 3, 3, 1 }, m.Rows.Select(r => r.Transform.ChildCount).ToArray());
        // the last row's single cell sits in the middle of the column, and rows do not overlap
        var content = m.m_gridGO!.RectTransform!.GetScreenRect();
        var lone = m.Rows[2].Transform.GetChild(0).GameObject.RectTransform!.GetScreenRect();
        Assert.Equal(content.X + content.Width / 2, lone.X + lone.Width / 2, 1);
        var r0 = m.Rows[0].RectTransform!.GetScreenRect();
        var r1 = m.Rows[1].RectTransform!.GetScreenRect();
        Assert.True(r0.Y >= r1.YMax - 0.5f, $"rows overlap: {r0} above {r1}");
        var cell = m.Rows[0].Transform.GetChild(0).GameObject.RectTransform!.Rect;
        Assert.Equal(1.3f, cell.Height / cell.Width, 2);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void A_landscape_window_keeps_its_size_and_shows_the_store_as_an_upright_column(int width, int height)
    {
        using var w = new CrossPromoWorld(width, height);
        w.Loader().FillRetrievedGameInfoListFromJson(CrossPromoWorld.Catalogue(new[] { 1, 2 }));
        w.Engine.GetService<Bublo.Platform.Engine.Preferences>()!.SetString(Utilities._PP_backSceneKey, "MainMenu");
        var m = Visit(w, -1, null);
        Assert.Equal((width, height), (w.Engine.Screen.Width, w.Engine.Screen.Height));
        Assert.True(CrossPromoInfoLoader.Instance!.OrientationChanged);
        var column = m.m_SafeAreaRT!.GetScreenRect();
        Assert.Equal(height, column.Height, 1);
        Assert.Equal(height * 9f / 16f, column.Width, 0);
        Assert.Equal(width / 2f, column.Center.X, 1);
        // the rotated layout: the column spans the portrait width and every cell stays inside it
        foreach (var box in m.m_gameBoxList)
        {
            var r = box.RectTransform!.GetScreenRect();
            Assert.True(r.XMin >= column.XMin - 0.5f && r.XMax <= column.XMax + 0.5f, $"{box.Name} {r} outside {column}");
        }
        m.ClickBackButton();
        w.World.Step(2);
        Assert.Equal((width, height), (w.Engine.Screen.Width, w.Engine.Screen.Height));
        Assert.Equal("MainMenu", w.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Escape_in_the_store_acts_as_its_back_control()
    {
        using var w = new CrossPromoWorld();
        var relay = new Bublo.Platform.Engine.GameObject(w.Engine, "BackKey");
        relay.AddComponent<Bublo.Game.App.AndroidNativeReturnController>();
        w.Engine.DontDestroyOnLoad(relay);
        w.Loader().FillRetrievedGameInfoListFromJson(CrossPromoWorld.Catalogue(new[] { 1, 2 }));
        w.Engine.GetService<Bublo.Platform.Engine.Preferences>()!.SetString(Utilities._PP_backSceneKey, "MainMenu");
        Visit(w, -1, null);
        Assert.Equal(Utilities._DefaultCrossPromoStoreSceneName, w.Engine.Scenes.ActiveScene.Name);
        w.World.Backend.InputDevice.SetKey(Bublo.Platform.Engine.Key.Escape, true);
        w.World.Step();
        w.World.Backend.InputDevice.SetKey(Bublo.Platform.Engine.Key.Escape, false);
        w.World.Step(2);
        Assert.Equal("MainMenu", w.Engine.Scenes.ActiveScene.Name);
    }
}
