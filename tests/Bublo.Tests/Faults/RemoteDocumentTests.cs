using System.Text;
using Bublo.Platform.Sdk.RemoteConfig;
using Bublo.Platform.Ui;
using Bublo.Tests.Ads;
using Bublo.Tests.CrossPromo;
using Bublo.Tests.Popups;
using Norvik;
using Norvik.CrossPromo;

namespace Bublo.Tests.Faults;

/// <summary>Hostile remote documents: each reader falls back with its log line and never throws.</summary>
public class RemoteDocumentTests
{
    public static string Deep(int levels, char open = '[', char close = ']') => new string(open, levels) + new string(close, levels);
    private static string DeepObject(int levels)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < levels; i++) sb.Append("{\"a\":");
        sb.Append('1');
        sb.Append('}', levels);
        return sb.ToString();
    }
    /// <summary>Several megabytes of one valid-looking array of objects.</summary>
    private static string Huge(string element, int targetBytes)
    {
        var sb = new StringBuilder(targetBytes + 64).Append('[');
        while (sb.Length < targetBytes) sb.Append(element).Append(',');
        sb.Length--;
        return sb.Append(']').ToString();
    }

    private static readonly byte[] Noise = Enumerable.Range(0, 4096).Select(i => (byte)((i * 7919) ^ (i >> 3))).ToArray();

    public static TheoryData<string, string> Garbage() => new()
    {
        { "binary", Encoding.Latin1.GetString(Noise) },
        { "truncated", "{\"popups\":[{\"name\":\"X\",\"anyConditions\":[{\"game_mo" },
        { "deep arrays", Deep(5000) },
        { "deep objects", DeepObject(5000) },
        { "null literal", "null" },
        { "wrong types", "{\"TimeNoAds\":{\"x\":[1]},\"popups\":7,\"GameInfoList\":\"no\",\"prob\":[]}" },
        { "huge number", "{\"TimeNoAds\":1e999999,\"session_count\":99999999999999999999}" },
        { "lone surrogate", "[\"\\ud800\"]" },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void AdSettings_fall_back_on_the_defaults(string _, string document)
    {
        using var w = new AdsWorld();
        w.Services.AdSettings = document;
        var (ads, _) = w.Manager();
        w.RunStartup(ads);
        Assert.Single(w.Lines("ERROR retrieving json from RemoteConfig with key 'AdSettings'"));
        Assert.Equal(100, ads.AdsInfo.TimeNoAds);
    }

    [Fact]
    public void Huge_AdSettings_are_read_or_refused_without_a_crash()
    {
        using var w = new AdsWorld();
        // a valid object carrying megabytes of unknown keys: the known ones still apply
        var sb = new StringBuilder("{\"TimeNoAds\": 7");
        for (int i = 0; sb.Length < 6_000_000; i++) sb.Append(",\"pad").Append(i).Append("\":\"").Append('x', 200).Append('"');
        w.Services.AdSettings = sb.Append('}').ToString();
        var (ads, _) = w.Manager();
        w.RunStartup(ads);
        Assert.Single(w.Lines("[AdsManager.GetAdsInfoFromRemoteConfig] SUCCESS"));
        Assert.Equal(7, ads.AdsInfo.TimeNoAds);
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public void The_popup_document_falls_back_to_no_popups(string _, string document)
    {
        using var w = new PopupWorld();
        var s = w.StartScheduler(document);
        var x = w.RemotePopup("X");
        w.World.Step(2);
        Assert.Null(s.popupConditionsContainer?.popups?.FirstOrDefault(p => p?.name == "X"));
        Assert.Null(x.conditions);
        Assert.Contains(w.Log.Messages, m => m.Contains("JSON can't be read") || m.Contains("not found in JSON"));
    }

    [Fact]
    public void A_huge_popup_document_with_null_entries_still_finds_its_popup()
    {
        using var w = new PopupWorld();
        var doc = "{\"popups\":" + Huge("{\"name\":\"filler\",\"anyConditions\":[null,{\"game_moment\":\"nope\"}]},null", 5_000_000)[..^1]
                  + ",{\"name\":\"X\",\"anyConditions\":[null,{\"game_moment\":\"back_to_menu\"}]}]}";
        var s = w.StartScheduler(doc);
        var x = w.RemotePopup("X");
        w.World.Step(2);
        Assert.Equal(2, x.conditions!.Count);
        w.Load("GAME Numeros");
        w.Load("MainMenu");
        Assert.True(PopupWorld.IsOpen(x));
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public void The_catalogue_is_refused_and_the_loader_stays_empty(string _, string document)
    {
        using var w = new CrossPromoWorld();
        var loader = w.Loader(document);
        w.World.Step(2);
        Assert.Null(loader.m_retrievedCrossPromoInfo);
        Assert.Contains(w.World.Log.Messages, m => m.StartsWith("[NVK - CrossPromo]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_huge_catalogue_with_null_games_keeps_only_the_real_ones()
    {
        using var w = new CrossPromoWorld();
        var game = "{\"Android_Bundle\":\"com.huge.g\",\"Icon\":[\"asset://crosspromo/whalebath_icon0.png\"],\"Titles\":[[\"EN\",\"T\"]]}";
        var doc = "{\"GameName\":\"Quiz\",\"GameInfoList\":" + Huge(game + ",null", 3_000_000) + "}";
        var loader = w.Loader(doc);
        Assert.NotNull(loader.m_retrievedCrossPromoInfo);
        Assert.All(loader.m_retrievedCrossPromoInfo!.GameInfoList!, g => Assert.NotNull(g));
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    [InlineData("null entries", "[null]")]
    public void Promotion_offers_keep_the_built_in_link(string _, string document)
    {
        using var w = new CrossPromoWorld();
        var promo = Promotion(w, document);
        Assert.Equal("https://built.in/link", promo.link);
        Assert.Contains("RemoteConfig key 'Offers' does not exist", w.World.Log.Messages);
    }

    [Fact]
    public void Null_entries_among_promotion_offers_are_skipped()
    {
        using var w = new CrossPromoWorld();
        var promo = Promotion(w, "[null,{\"link\":\"https://a.test/\",\"img\":\"asset://crosspromo/dinodrums_featured.png\",\"prob\":2},null]");
        w.PumpUntil(() => promo.link != "https://built.in/link");
        Assert.Equal("https://a.test/", promo.link);
    }

    private static MultipleCrossPromotionButton Promotion(CrossPromoWorld w, string document)
    {
        var service = w.World.Create("rc").AddComponent<FakeService>();
        CrossPromoServices.RemoteConfigService = () => service;
        CrossPromoServices.GetRemoteValue = key => key == "Offers" ? document : "";
        var canvas = UiFactory.CreateCanvas(w.Engine, "Parents");
        var promo = CrossPromoTemplates.CreatePromotionButton(canvas.Transform, new System.Numerics.Vector2(560, 274), "Offers", "crosspromo/moonkitten_featured.png", "https://built.in/link");
        w.World.Step();
        service.Pass();
        w.World.Step(3);
        return promo;
    }

    [Fact]
    public async Task The_remote_configuration_refuses_deep_and_oversized_documents()
    {
        using var log = Bublo.Platform.Engine.Log.Capture();
        Assert.Null(RemoteConfigSource.Parse(DeepObject(10_000), "deep"));
        Assert.Contains(log.Messages, m => m.Contains("deep is not a JSON document"));

        var dir = Path.Combine(Path.GetTempPath(), "bublo-rc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "config.json");
            File.WriteAllText(file, "{\"AdSettings\":\"" + new string('x', RemoteConfigSource.MaxDocumentBytes) + "\"}");
            var rc = new RemoteConfigSdk(RemoteConfigSource.FromFile(file), null, Bublo.Platform.Sdk.SdkLatency.None(TestClock.New()));
            Assert.False(await rc.FetchAndActivateAsync().WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.Equal(LastFetchStatus.Failure, rc.Info.LastFetchStatus);
            Assert.Equal("", rc.GetValue("AdSettings").StringValue);
            Assert.Contains(log.Messages, m => m.Contains("larger than"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
