using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Consent;
using Norvik;

namespace Bublo.Tests.Ads;

public class AdsManagerTests
{
    [Fact]
    public void Checks_firing_in_one_frame_send_one_load_and_queue_the_other()
    {
        using var w = new AdsWorld();
        var (ads, adapter) = w.Manager(a =>
        {
            a.m_adsToUse = new[] { false, true, true, false, false, false };
            a.m_avoidNoAdsPhaseForTest = true;
        });
        w.RunStartup(ads);
        w.World.Step();
        Assert.Equal(new[] { "SetIds", "InitializeSDK", "CreateInterstitial" }, adapter!.Calls);
        Assert.Equal(1, ads.PendingRequestCount);

        ads.InterstitialOnLoadedEvent();
        Assert.Equal("CreateRewarded", adapter.Calls[^1]);
        Assert.Equal(0, ads.PendingRequestCount);
    }

    [Fact]
    public void One_adapter_ready_passes_and_starts_the_format_checks_in_the_same_call()
    {
        using var w = new AdsWorld();
        var (ads, adapter) = w.Manager(a => a.m_avoidNoAdsPhaseForTest = true);
        bool bannerAskedAtPass = false;
        ads.OnInitializationPass += () => bannerAskedAtPass = adapter!.Calls.Contains("CreateBanner");
        ads.ShowBanner(false);   // wanted before the SDK is ready
        w.RunStartup(ads);
        Assert.True(ads.IsInitialized());
        Assert.Single(w.Lines("[AdsManager.Initialize]: PASS"));
        Assert.False(bannerAskedAtPass);                       // the readiness count runs first...
        Assert.Contains("CreateBanner", adapter!.Calls);       // ...then, in the same call, the banner show check
    }

    [Fact]
    public void Already_requested_format_logs_under_its_context_and_sends_nothing()
    {
        using var w = new AdsWorld();
        var (ads, adapter) = w.Manager(a => { a.m_adsToUse = new[] { true, false, false, false, false, false }; a.m_avoidNoAdsPhaseForTest = true; });
        w.RunStartup(ads);
        var logged = new List<(string, AdFormat)>();
        ads.OnLogSent += (l, c) => logged.Add((l, c));
        ads.ShowBanner(false);
        ads.ShowBanner(false);
        Assert.Single(adapter!.Calls, "CreateBanner");
        Assert.Contains(("BANNER ad already requested and waiting for response", AdFormat.BANNER), logged);
    }

    [Theory]
    [InlineData(true, "SetTestIds", "SetIds")]
    [InlineData(false, "SetIds", "SetTestIds")]
    public void Test_IDs_only_with_test_ads(bool testAds, string called, string notCalled)
    {
        using var w = new AdsWorld();
        var (ads, adapter) = w.Manager(a => a.m_testAds = testAds);
        w.RunStartup(ads);
        Assert.Contains(called, adapter!.Calls);
        Assert.DoesNotContain(notCalled, adapter.Calls);
    }

    [Fact]
    public void Formats_off_or_unsupported_are_not_in_use_and_a_missing_adapter_leaves_the_manager_pending()
    {
        using var w = new AdsWorld();
        var (ads, _) = w.Manager(a => a.m_adsToUse = new[] { true, false, true, true, true, true });
        w.RunStartup(ads);
        Assert.False(ads.IsUsingAdFormat(AdFormat.INTERSTITIAL));
        Assert.True(ads.IsUsingAdFormat(AdFormat.BANNER));

        using var w2 = new AdsWorld();
        var (bare, _) = w2.Manager(adapter: false);
        w2.RunStartup(bare);
        for (int i = 0; i < (int)AdFormat.Count; i++) Assert.False(bare.IsUsingAdFormat((AdFormat)i));
        Assert.Equal(InitializationStatus.PENDING, bare.initializationStatus);
        bare.ShowInterstitialAd();   // callable, shows nothing
        bare.DestroyBanner();
    }

    [Theory]
    [InlineData(1080, 2400, 420, false)]
    [InlineData(1600, 2560, 240, true)]
    [InlineData(1440, 3200, 200, false)]   // big but too long
    public void TabletTest(int width, int height, int dpi, bool tablet) =>
        Assert.Equal(tablet, AdsManager.IsTablet(width, height, dpi));

    [Fact]
    public void Adapter_defaults_log_their_network()
    {
        using var w = new AdsWorld();
        var lp = w.World.Create("x").AddComponent<LevelPlayAdsNetwork>();
        lp.SystemShowBanner();
        Assert.Contains(w.World.Log.Lines, l => l.Level == LogLevel.Error && l.Message == "LEVELPLAY does not implement ShowBanner");
        Assert.Null(lp.RetrieveNativeAdResources());
    }

    [Fact]
    public void SDK_ready_raises_once_in_order_then_forgets_every_subscriber()
    {
        using var w = new AdsWorld();
        var net = w.World.Create("x").AddComponent<TestAdapter>();
        var raised = new List<string>();
        net.OnSDKInitialized += () =>
        {
            raised.Add("first");
            net.OnSDKInitialized += () => raised.Add("added during the raise");
        };
        net.OnSDKInitialized += () => raised.Add("second");
        net.ShutDown();   // not ready: destroys nothing and keeps its subscribers
        Assert.DoesNotContain("DestroyAllAdFormats", net.Calls);
        net.OnSDKInitializedEvent();
        net.OnSDKInitializedEvent();
        net.OnSDKInitialized += () => raised.Add("too late");
        net.OnSDKInitializedEvent();
        Assert.Equal(new[] { "first", "second" }, raised);
        Assert.True(net.IsSDKInitialized());
        net.ShutDown();
        Assert.Equal("DestroyAllAdFormats", Assert.Single(net.Calls));
    }

    [Theory]
    [InlineData(50f, 480f, 2400, 0.0625f)]
    [InlineData(90f, 160f, 720, 0.125f)]
    [InlineData(0f, 480f, 2400, 0f)]      // the base adapter has no banner
    public void BannerHeightIsItsDpAsAFractionOfTheScreen(float dp, float dpi, int height, float expected)
    {
        using var w = new TestWorld(1080, height);
        w.Backend.Screen.Dpi = dpi;
        var net = w.Create("x").AddComponent<TestAdapter>();
        net.Dp = dp;
        Assert.Equal(expected, net.GetBannerHeight(), 5);
    }

    [Fact]
    public void Running_request_checks_allocate_nothing_per_frame()
    {
        using var w = new AdsWorld();
        var (ads, _) = w.Manager();   // a new player: NO_ADS, the interstitial and native checks stay subscribed
        w.RunStartup(ads);
        long bytes = Allocations.LeastPerWindow(_ => w.World.Step(), warmup: 30);
        Assert.True(bytes == 0, $"{bytes} bytes in 100 frames");
    }
}
