using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Tests.Ads;
using Norvik;

namespace Bublo.Tests.AdFormats;

public class OtherNetworksAndNativeTests
{
    private const string LevelPlayLine = "Can't initialize LEVELPLAY SDK, add ADS_LEVELPLAY scipting symbol in ProjectSettings.";

    [Fact]
    public void LevelPlay_for_a_region_logs_its_start_line_once_and_is_never_asked_for_an_ad()
    {
        using var w = new AdsWorld(country: "RU");
        var (ads, _) = w.Manager(a => a.m_adsToUse = new[] { true, true, true, true, true, false }, adapter: false);
        w.RunStartup(ads);
        w.World.StepSeconds(12);
        ads.ShowBanner(false);
        ads.ShowInterstitialAd();
        Assert.Single(w.Lines(LevelPlayLine));
        Assert.DoesNotContain(w.World.Log.Messages, m => m.StartsWith("LEVELPLAY does not implement", StringComparison.Ordinal));
        Assert.Equal(InitializationStatus.PENDING, ads.initializationStatus);
    }

    [Fact]
    public void Placeholder_adapters_shut_down_only_when_ready_and_destroy_three_formats()
    {
        using var w = new TestWorld();
        var go = w.Create("ads");
        AdsNetwork[] adapters = { go.AddComponent<LevelPlayAdsNetwork>(), go.AddComponent<XMediatorAdsNetwork>() };
        foreach (var a in adapters)
        {
            a.ShutDown();
            Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
        }
        adapters[1].DestroyAllAdFormats();
        Assert.Equal(new[] { "X3M does not implement DestroyBanner", "X3M does not implement DestroyInterstitial", "X3M does not implement DestroyRewarded" },
            w.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
        var x = (XMediatorAdsNetwork)adapters[1];
        x.SetTestIds();
        Assert.Matches(@"^\d+-\d+$", x.current_adIds!.appKey);
        Assert.StartsWith(x.current_adIds.appKey + "/", x.current_adIds.banner);
    }

    [Fact]
    public void Validator_reports_only_present_objects_without_a_box_collider()
    {
        using var w = new TestWorld();
        GameObject Part(string name, bool collider)
        {
            var go = w.Create(name);
            if (collider) go.AddComponent<BoxCollider2D>();
            return go;
        }
        var objects = new NativeAdDisplayObjects(Part("Advertiser", true), null, Part("Cta", true), Part("Headline", true),
            Part("Price", true), Part("Store", true), Part("AdChoice", true), Part("Icon", false), new List<GameObject> { Part("Image", true) });
        objects.RegitryValidator();
        Assert.Equal(new[] { "Icon Needs a Collider component!!" }, w.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
    }

    [Theory]
    [InlineData(2, 5, 2)]
    [InlineData(-1, 0, 0)]
    [InlineData(-1, -1, 3)]   // stays where it was
    public void MenuEntryMovesToTheRemoteOrderOrTheLocalOne(int remote, int local, int expectedIndex)
    {
        using var w = new TestWorld();
        var menu = w.Create("Menu");
        for (int i = 0; i < 3; i++) w.Create("Entry" + i, menu.Transform);
        var entry = w.Create("NativeEntry", menu.Transform);
        var display = w.Create("Display").AddComponent<NativeAdDisplay>();
        var holder = w.Create("Order");
        holder.SetActive(false);
        var order = holder.AddComponent<NativeAdRemoteMenuOrder>();
        order.m_nativeAdDisplay = display;
        order.m_nativeAdMenuElementGO = entry;
        order.m_menuOrder = local;
        order.RemoteOrder = () => remote;
        holder.SetActive(true);
        display.RaiseInitialized();
        Assert.Equal(expectedIndex, entry.Transform.GetSiblingIndex());
    }
}

public class ModifyConsentButtonTests
{
    [Fact]
    public void Button_is_hidden_until_consent_changes_are_allowed_then_shows_without_a_scene_change()
    {
        using var w = new AdsWorld(Bublo.Platform.Sdk.Consent.DebugGeography.EEA, country: "DE");
        var (ads, _) = w.Manager(start: false);
        var holder = w.World.Create("Column");
        var button = w.World.Create("Button", holder.Transform);
        holder.SetActive(false);
        holder.AddComponent<ModifyConsentButton>()._buttonObject = button;
        holder.SetActive(true);
        w.World.Step();
        Assert.False(button.ActiveSelf);
        ads.StartInitialization();
        w.RunStartup(ads);
        Assert.True(ads.IsConsentFormModificationEnabled());
        Assert.True(button.ActiveSelf);
    }
}
