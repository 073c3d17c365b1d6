using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.ImageCache;
using Bublo.Platform.Ui;
using Norvik;
using Norvik.CrossPromo;
using Xunit;

namespace Bublo.Tests.CrossPromo;

public class ButtonsTests
{
    private static List<CrossPromotionJson> Offers(params int[] weights) =>
        weights.Select((p, i) => new CrossPromotionJson { link = "l" + p, img = "i" + i, prob = p }).ToList();

    [Fact]
    public void Weighted_draw_follows_the_weights()
    {
        var rng = new Random(1234);
        var counts = new Dictionary<int, int> { [10] = 0, [30] = 0, [60] = 0 };
        const int n = 20000;
        for (int i = 0; i < n; i++) counts[MultipleCrossPromotionButton.Draw(Offers(60, 10, 30), rng.NextDouble())!.prob]++;
        Assert.InRange(counts[10] / (double)n, 0.09, 0.11);
        Assert.InRange(counts[30] / (double)n, 0.28, 0.32);
        Assert.InRange(counts[60] / (double)n, 0.58, 0.62);
    }

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(1e-9, 5)]
    [InlineData(0.99, 5)]
    public void A_zero_weight_offer_is_drawn_only_at_zero(double u, int expected)
    {
        Assert.Equal(expected, MultipleCrossPromotionButton.Draw(Offers(5, 0), u)!.prob);
        Assert.Equal(0, MultipleCrossPromotionButton.Draw(Offers(0, 0), u)!.prob);
        Assert.Null(MultipleCrossPromotionButton.Draw(Offers(), u));
    }

    private static (MultipleCrossPromotionButton Button, FakeService Service) MakePromo(CrossPromoWorld w, string remote)
    {
        var service = w.World.Create("rc").AddComponent<FakeService>();
        CrossPromoServices.RemoteConfigService = () => service;
        CrossPromoServices.GetRemoteValue = key => key == "Offers" ? remote : "";
        var canvas = UiFactory.CreateCanvas(w.Engine, "Parents");
        var promo = CrossPromoTemplates.CreatePromotionButton(canvas.Transform, new Vector2(560, 274), "Offers", "crosspromo/moonkitten_featured.png", "https://built.in/link");
        w.World.Step();
        return (promo, service);
    }

    [Fact]
    public void The_offer_drawn_follows_the_engines_seed()
    {
        string Draws()
        {
            using var w = new CrossPromoWorld();
            var offers = System.Text.Json.JsonSerializer.Serialize(Enumerable.Range(0, 5).Select(i => new { link = "https://offer.test/" + i, img = "", prob = 1 }));
            var (promo, _) = MakePromo(w, offers);
            var links = new List<string>();
            for (int i = 0; i < 8; i++)
            {
                Assert.True(promo.GetRemoteConfigInfo(out var link, out _));
                links.Add(link);
            }
            return string.Join(" ", links);
        }
        Assert.Equal(Draws(), Draws());
    }

    [Fact]
    public void The_uncached_download_shows_its_own_picture_and_gives_it_back_when_destroyed()
    {
        using var w = new CrossPromoWorld();
        var (promo, _) = MakePromo(w, "");
        var gfx = w.World.Backend.RecordingGraphics;
        var loader = ImageLoader.Of(w.Engine);
        int live = gfx.LiveTextures, fetched = loader.FetchCount;

        promo.StartCoroutine(promo.DownloadImage("  https://offer.test/none  ", "asset://crosspromo/none.png"));
        w.PumpUntil(() => w.World.Log.Messages.Contains("Error downloading image: asset://crosspromo/none.png"));
        Assert.Equal("https://built.in/link", promo.link);

        promo.StartCoroutine(promo.DownloadImage(" https://offer.test/u \n", "\tasset://crosspromo/dinodrums_featured.png "));
        w.PumpUntil(() => promo.link == "https://offer.test/u");
        Assert.Same(promo.downloadedTexture, promo.image!.Sprite!.Texture);
        Assert.Equal(System.Numerics.Vector2.Zero, promo.image.Sprite.Pivot);
        Assert.Equal((live + 1, fetched), (gfx.LiveTextures, loader.FetchCount));   // not through the cached loader

        w.Engine.Destroy(promo.GameObject);
        w.World.Step();
        Assert.Equal(live, gfx.LiveTextures);
        Assert.Null(promo.downloadedTexture);
    }

    [Fact]
    public void The_offer_link_is_trimmed_and_taken_only_once_its_picture_is_shown()
    {
        using var w = new CrossPromoWorld();
        int paused = 0;
        CrossPromoServices.SetAppPausedInternally = () => { paused++; Assert.Empty(w.Opened); };
        var (promo, service) = MakePromo(w, """[{"link":"  https://offer.test/a \n","img":"\t asset://crosspromo/dinodrums_featured.png  ","prob":1}]""");
        var builtIn = promo.image!.Sprite;

        promo.OpenLink();   // before PASS: the built-in link
        Assert.Equal(("https://built.in/link", 1), (w.Opened.Single(), paused));
        service.Pass();
        w.PumpUntil(() => promo.link != "https://built.in/link");
        Assert.Equal("https://offer.test/a", promo.link);
        Assert.NotSame(builtIn, promo.image.Sprite);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"not\":\"a list\"}")]
    [InlineData("[]")]
    [InlineData("[{\"link\":\"https://offer.test/b\",\"img\":\"asset://crosspromo/none.png\",\"prob\":3}]")]
    public void Bad_offers_keep_the_built_in_picture_and_link(string remote)
    {
        using var w = new CrossPromoWorld();
        var (promo, service) = MakePromo(w, remote);
        var builtIn = promo.image!.Sprite;
        service.Pass();
        w.World.Step(2);
        if (remote.Contains("none.png")) w.PumpUntil(() => w.World.Log.Messages.Any(m => m.Contains("none.png")));
        else Assert.Contains("RemoteConfig key 'Offers' does not exist", w.World.Log.Messages);
        w.World.Step(2);
        Assert.Equal("https://built.in/link", promo.link);
        Assert.Same(builtIn, promo.image.Sprite);
    }

    [Theory]
    [InlineData(400f, 32)]
    [InlineData(100f, 8)]
    [InlineData(150f, 12)]
    [InlineData(156.25f, 12)]   // 12.5 rounds to even
    public void Drag_threshold_follows_the_screen_density(float dpi, int expected)
    {
        using var w = new CrossPromoWorld();
        var adapt = w.World.Create("es").AddComponent<AdaptingEventSystemDragThreshold>();
        adapt.UpdatePixelDrag(dpi);
        Assert.Equal(expected, w.Engine.Pointer.DragThreshold);
        adapt.eventSystem = null;
        adapt.UpdatePixelDrag(dpi);
        Assert.Contains(w.World.Log.Messages, m => m.StartsWith("Trying to set pixel drag", StringComparison.Ordinal));
    }

    [Fact]
    public void The_more_games_button_waits_then_opens_the_store_scene_and_follows_the_language()
    {
        using var w = new CrossPromoWorld();
        var loader = w.Loader();
        var canvas = UiFactory.CreateCanvas(w.Engine, "Menu");
        var button = CrossPromoTemplates.CreateStoreButton(canvas.Transform, new Vector2(270, 112));
        w.World.Step();
        Assert.False(button.m_clickable);
        Assert.Equal(0.5f, button.m_cloudsIMG!.Color.A);
        button.ClickOfferwallButton();
        w.World.Step();
        Assert.Equal("MainMenu", w.Engine.Scenes.ActiveScene.Name);
        Assert.Equal("MainMenu", w.Engine.GetService<Preferences>()!.GetString(Utilities._PP_backSceneKey));

        loader.FillRetrievedGameInfoListFromJson(CrossPromoWorld.Catalogue(new[] { 1 }));
        Assert.True(button.m_clickable);
        loader.SetLanguage("DE");
        Assert.Equal("Mehr Spiele", button.m_moreGamesText!.Value);
        loader.SetLanguage(Utilities.LanguageCode.ID);
        Assert.Equal("Permainan Lainnya", button.m_moreGamesText.Value);

        // a button enabled after the data is ready is tappable at once
        button.GameObject.SetActive(false);
        button.GameObject.SetActive(true);
        Assert.True(button.m_clickable);
        button.ClickOfferwallButton();
        w.World.Step();
        Assert.Equal(Utilities._DefaultCrossPromoStoreSceneName, w.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(Utilities.StoreThrough.StoreButton, loader.StoreThrough);
    }

    [Fact]
    public void Effects_stand_still_while_game_time_is_paused()
    {
        using var w = new CrossPromoWorld();
        var canvas = UiFactory.CreateCanvas(w.Engine, "Menu");
        var button = CrossPromoTemplates.CreateStoreButton(canvas.Transform, new Vector2(270, 112));
        w.World.Step(10);
        var uv = button.m_cloudsIMG!.UvRect;
        var spin = button.m_loadingGO!.Transform.LocalRotation;
        var pulse = button.m_logoGO!.Transform.LocalScale;
        w.Engine.Time.TimeScale = 0;
        w.World.Step(30);
        Assert.Equal(uv, button.m_cloudsIMG.UvRect);
        Assert.Equal(spin, button.m_loadingGO.Transform.LocalRotation);
        Assert.Equal(pulse, button.m_logoGO.Transform.LocalScale);
        Assert.Equal(new Rect(0.25f, 0, 2, 2), ButtonCloudsEffect.TextureRect(0.25f, 2, 1));
        Assert.Equal(new Rect(0.25f / 3, 0, 2 / 3f, 2 / 3f), ButtonCloudsEffect.TextureRect(1.25f, 2, 3));
    }
}
