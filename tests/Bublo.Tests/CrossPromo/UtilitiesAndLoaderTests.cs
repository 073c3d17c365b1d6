using Bublo.Platform.Device;
using Norvik.CrossPromo;
using Xunit;
using static Norvik.CrossPromo.Utilities;

namespace Bublo.Tests.CrossPromo;

public class UtilitiesTests
{
    [Theory]
    [InlineData("https://a.b/p?x=1", "pcn", "CP_BNR.Quiz", "https://a.b/p?x=1&pcn=CP_BNR.Quiz")]
    [InlineData("https://a.b/p?x=1&y=2", "x", "9", "https://a.b/p?x=9&y=2")]      // replaced in place
    [InlineData("https://a.b/p", "k", "a b", "https://a.b/p?k=a+b")]                // form encoding
    [InlineData("https://a.b/p?flag&y=2", "z", null, "https://a.b/p?flag=&y=2&z=")] // null values read as empty
    [InlineData("https://a.b/p?x=1?junk", "y", "2", "https://a.b/p?x=1&y=2")]        // only the first query counts
    public void Adding_parameters_keeps_the_order_of_the_query(string url, string key, string? value, string expected)
    {
        Assert.Equal(expected, AddParamsToURL(url, key, value));
    }

    [Theory]
    [InlineData("https://play.google.com/x", true)]
    [InlineData("http://a.b", true)]
    [InlineData("ftp://a.b/x", false)]
    [InlineData("/relative/path", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("", false)]
    public void Only_absolute_http_addresses_are_valid(string url, bool valid) => Assert.Equal(valid, CheckValidURL(url));

    [Theory]
    [InlineData("Portuguese (Brazil)", LanguageCode.PT)]
    [InlineData("Japanese", LanguageCode.EN)]
    [InlineData("English", LanguageCode.EN)]
    [InlineData("Indonesian", LanguageCode.ID)]
    [InlineData("Spanish", LanguageCode.ES)]
    public void System_language_resolution(string device, LanguageCode expected)
    {
        using var w = new TestWorld();
        DeviceLocale.LanguageName = () => device;
        Assert.Equal(expected, GetSystemLanguage());
    }

    [Fact]
    public void Captions_helpers_and_store_pages()
    {
        Assert.Equal("More Games", MoreGamesCaption(LanguageCode.EN));
        Assert.Equal("Больше Игр", MoreGamesCaption(LanguageCode.RU));
        Assert.Equal("More Games", MoreGamesCaption((LanguageCode)42));
        Assert.Equal(_Android_Brisko_URL, GetStoreURL(NorvikAccounts.KIVORO));
        Assert.Equal(_Android_Brisko_URL, GetStoreURL((NorvikAccounts)9));
        Assert.Equal(_Android_TaveloGames_URL, GetStoreURL(NorvikAccounts.TAVELO_GAMES));
        Assert.Equal(MathF.PI / 2, Sec2Rad(0.25f, 0.5f), 5);
        Assert.True(TryParseHtmlColor("#F80", out var c) && c.G > 0.5f && c.B == 0);
        Assert.True(TryParseHtmlColor("cyan", out _));
        Assert.False(TryParseHtmlColor("#12345", out _));
    }
}

public class LoaderTests
{
    [Fact]
    public void Kept_order_is_bar_positions_then_position_zero_in_document_order()
    {
        using var w = new CrossPromoWorld();
        var loader = w.Loader(CrossPromoWorld.Catalogue(new[] { 3, 1, 0, 2, -1, 0 }));
        var bundles = loader.m_gameInfoList!.Select(g => g!.m_bundle).ToArray();
        Assert.Equal(new[] { "com.test.game1", "com.test.game3", "com.test.game0", "com.test.game2", "com.test.game5" }, bundles);
        Assert.Equal(3, loader.BarGamesAmount);
        Assert.Equal(6, loader.TotalGamesAmount);
        Assert.Null(loader.FeaturedGamesIndexes);
        Assert.True(loader.IsRawDataRetrieved);
    }

    [Fact]
    public void No_positive_position_means_an_empty_bar_and_featured_candidates_use_kept_indices()
    {
        using var w = new CrossPromoWorld();
        var loader = w.Loader(CrossPromoWorld.Catalogue(new[] { 0, 0, 0 }, featured: new[] { 2 }));
        Assert.Equal(0, loader.BarGamesAmount);
        Assert.Equal(3, loader.m_gameInfoList!.Count);
        Assert.Equal(new List<int> { 2 }, loader.FeaturedGamesIndexes);
    }

    [Theory]
    [InlineData("https://s.test/app?x=1", "https://s.test/app?x=1&pcn=CP_BNR.Quiz", "https://s.test/app?x=1&pcn=CP_STR.Quiz")]
    [InlineData("ftp://s.test/app", "https://play.google.com/store/apps/details?id=com.test.game0", "https://play.google.com/store/apps/details?id=com.test.game0")]
    [InlineData("apps/details?id=zzz", "https://play.google.com/store/apps/details?id=com.test.game0", "https://play.google.com/store/apps/details?id=com.test.game0")]
    public void Links_gain_campaign_parameters_or_fall_back_to_the_store_root(string url, string bar, string store)
    {
        using var w = new CrossPromoWorld();
        var loader = w.Loader(CrossPromoWorld.Catalogue(new[] { 1 }, url: _ => url));
        Assert.Equal(new[] { bar, store }, loader.m_gameInfoList![0]!.m_links);
    }

    [Fact]
    public void Titles_lookup_exact_then_last_english_then_first()
    {
        using var w = new CrossPromoWorld();
        var loader = w.Loader();
        loader.FillRetrievedGameInfoListFromJson("""
            {"GameName":"Q","GameInfoList":[
              {"Titles":[["ES","Juego"],["EN","Game"],["FR","Jeu"]],"CrossPromoBannerPosition":1,"color":"nonsense"},
              {"titles":[["ES","Juego"],["FR","Jeu"],["X"]],"CrossPromoBannerPosition":2}]}
            """);
        Assert.Equal("Jeu", loader.GetGameName(0, LanguageCode.FR));
        Assert.Equal("Game", loader.GetGameName(0, LanguageCode.DE));
        Assert.Equal("Juego", loader.GetGameName(1, LanguageCode.DE));
        Assert.Equal("", loader.GetGameName(7, LanguageCode.DE));
        Assert.Equal(Bublo.Platform.Engine.Color.Clear, loader.m_gameInfoList![0]!.m_color);
    }

    [Theory]
    [InlineData("", "[NVK - CrossPromo] Retrieved Info is NULL")]
    [InlineData("null", "[NVK - CrossPromo] Retrieved Info is NULL")]
    [InlineData("{not json", "[NVK - CrossPromo] could not read the catalogue")]
    [InlineData("{\"GameName\":\"x\"}", "no GameInfoList")]
    [InlineData("[1,2,3]", "[NVK - CrossPromo] could not read the catalogue")]
    public void Garbage_documents_log_and_publish_nothing(string json, string logged)
    {
        using var w = new CrossPromoWorld();
        int raised = 0;
        CrossPromoInfoLoader.OnRawDataRetrieved += () => raised++;
        var loader = w.Loader(json);
        Assert.False(loader.IsRawDataRetrieved);
        Assert.Equal(0, raised);
        Assert.Contains(w.World.Log.Messages, l => l.Contains(logged));
    }

    [Fact]
    public void SetLanguage_resolves_codes_and_raises_the_event()
    {
        using var w = new CrossPromoWorld(language: "Italian");
        var loader = w.Loader();
        int raised = 0;
        CrossPromoInfoLoader.OnLanguageChanged += () => raised++;
        loader.SetLanguage("RU");
        Assert.Equal(LanguageCode.RU, loader.Language);
        loader.SetLanguage("ESL");   // the game's Latin-American Spanish reads the catalogue's Spanish
        Assert.Equal(LanguageCode.ES, loader.Language);
        loader.SetLanguage("XX");
        Assert.Equal(LanguageCode.IT, loader.Language);
        Assert.Equal(3, raised);
        Assert.True(loader.m_languageJustChanged);
    }

    [Fact]
    public void Clients_before_and_after_the_data_each_run_once()
    {
        using var w = new CrossPromoWorld();
        var loader = w.Loader();
        var client = w.World.Create("client").AddComponent<Probe>();
        int early = 0, late = 0;
        Action? earlyHandler = null;
        earlyHandler = () => { CrossPromoInfoLoader.Unsubscribe(earlyHandler!); early++; };
        client.StartCoroutine(CrossPromoInfoLoader.WaitForData(client, earlyHandler));
        w.World.Step();
        Assert.Equal(0, early);
        loader.FillRetrievedGameInfoListFromJson(CrossPromoWorld.Catalogue(new[] { 1 }));
        client.StartCoroutine(CrossPromoInfoLoader.WaitForData(client, () => late++));
        w.World.Step();
        Assert.Equal((1, 1), (early, late));
        // a second document would raise again; the early client is gone from the list
        loader.FillRetrievedGameInfoListFromJson(CrossPromoWorld.Catalogue(new[] { 1 }));
        Assert.Equal(1, early);
    }

    [Fact]
    public void A_client_without_a_loader_creates_one_that_reads_the_remote_value_after_PASS()
    {
        using var w = new CrossPromoWorld();
        CrossPromoInfoLoader.AutoFetch = true;
        var service = w.World.Create("rc").AddComponent<FakeService>();
        CrossPromoServices.RemoteConfigService = () => service;
        CrossPromoServices.GetRemoteValue = key => key == "CrossPromoOffer" ? CrossPromoWorld.Catalogue(new[] { 1, 2 }) : "";
        var client = w.World.Create("client").AddComponent<Probe>();
        int ran = 0;
        client.StartCoroutine(CrossPromoInfoLoader.WaitForData(client, () => ran++));
        w.World.StepSeconds(2);
        Assert.NotNull(CrossPromoInfoLoader.Instance);
        Assert.Equal(0, ran);
        service.Pass();
        w.World.StepSeconds(0.6);
        Assert.Equal(1, ran);
        Assert.Equal(2, CrossPromoInfoLoader.Instance!.BarGamesAmount);
    }

    [Fact]
    public void A_portrait_screen_is_left_alone()
    {
        using var w = new CrossPromoWorld(720, 1280);
        var loader = w.Loader(CrossPromoWorld.Catalogue(new[] { 1 }));
        loader.GoToStoreScene(-1, null);
        w.World.Step(2);
        Assert.False(loader.OrientationChanged);
        Assert.Equal((720, 1280), (w.Engine.Screen.Width, w.Engine.Screen.Height));
        Assert.Equal(StoreThrough.StoreButton, loader.StoreThrough);
        Assert.Equal(Utilities._DefaultCrossPromoStoreSceneName, w.Engine.Scenes.ActiveScene.Name);
    }
}

public sealed class Probe : Bublo.Platform.Engine.Component { }

public sealed class FakeService : Norvik.NetworkSystem
{
    public void Pass() => InitializationPass();
    protected override void Initialize() { }
}
