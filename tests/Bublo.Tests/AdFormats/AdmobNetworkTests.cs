using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Analytics;
using Bublo.Platform.Sdk.Attribution;
using Bublo.Platform.Sdk.Consent;
using Bublo.Platform.Sdk.MobileAds;
using Bublo.Tests.Ads;
using Bublo.Tests.UI;
using Norvik;

namespace Bublo.Tests.AdFormats;

public class AdmobNetworkTests
{
    private static readonly bool[] BannerAndInterstitial = { true, true, false, false, false, false };

    [Fact]
    public void Requests_carry_the_child_tags_extras_and_the_phase_IDs()
    {
        using var w = new FormatsWorld().Start(admob: true, formats: BannerAndInterstitial);
        var sdk = w.Sdk!;
        Assert.Equal(AdPhase.HIGH_CPM, w.Manager.CurrentAdPhase);
        Assert.True(sdk.ConfiguredBeforeInitialize);
        var config = sdk.RequestConfiguration;
        Assert.Equal(TagForChildDirectedTreatment.True, config.TagForChildDirectedTreatment);
        Assert.Equal(MaxAdContentRating.G, config.MaxAdContentRating);
        Assert.Equal(TagForUnderAgeOfConsent.Unspecified, config.TagForUnderAgeOfConsent);   // not under GDPR

        w.Manager.ShowBanner(true);
        w.Until(() => sdk.Requests.Count(r => r.Kind is AdKind.Banner or AdKind.Interstitial) == 2);
        var ids = AdmobIds.StudioAndroid();
        var banner = sdk.Requests.Single(r => r.Kind == AdKind.Banner);
        Assert.Equal(ids.banner.high, banner.AdUnitId);
        Assert.Equal(new Dictionary<string, string> { ["npa"] = "1", ["collapsible"] = "bottom" }, banner.Extras);
        var interstitial = sdk.Requests.Single(r => r.Kind == AdKind.Interstitial);
        Assert.Equal(ids.interstitial.high, interstitial.AdUnitId);
        Assert.Equal(new Dictionary<string, string> { ["npa"] = "1" }, interstitial.Extras);
        Assert.True(MobileAdsSdk.IsWellFormedAdUnit(banner.AdUnitId));
    }

    [Fact]
    public void Ad_free_phase_would_take_the_normal_ID_and_test_ads_take_the_sample_units()
    {
        using var w = new FormatsWorld().Start("{\"TimeNoAds\":100}", admob: true, formats: BannerAndInterstitial);
        Assert.Equal(AdPhase.NO_ADS, w.Manager.CurrentAdPhase);
        Assert.Equal("normal", w.Admob!.SelectAdIdFromCurrentPhase(new PhasesAdIds("high", "medium", "normal")));
        Assert.False(w.Admob.RequestBuilder(false).Extras.ContainsKey("collapsible"));

        using var t = new FormatsWorld().Start(admob: true, configure: a => a.m_testAds = true, formats: new[] { true, true, true, true, true, false });
        t.Manager.ShowBanner(false);
        t.Until(() => t.Sdk!.Requests.Count >= 5);
        Assert.All(t.Sdk!.Requests, r => Assert.True(MobileAdsSdk.IsSampleAdUnit(r.AdUnitId), r.AdUnitId));
        Assert.Contains(t.Sdk.Requests, r => r.AdUnitId == "ca-app-pub-3940256099942544/6300978111");
    }

    [Theory]
    [InlineData(BannerSize.STANDARD, 1080, 2400, 420, 50)]   // phone
    [InlineData(BannerSize.STANDARD, 1600, 2560, 240, 90)]   // tablet
    [InlineData(BannerSize.ADAPTIVE, 1080, 2400, 420, 90)]
    public void BannerHeightInDp(BannerSize size, int width, int height, int dpi, float dp)
    {
        using var w = new TestWorld(width, height);
        w.Backend.Screen.Dpi = dpi;
        var admob = w.Create("ads").AddComponent<AdmobAdsNetwork>();
        admob.m_bannerSize = size;
        Assert.Equal(dp, admob.GetDP());
    }

    // the stored answer reaches every request: personalised only when the build is not for children and the answer allows it
    [Theory]
    [InlineData(false, DebugGeography.NotEEA, null, false)]
    [InlineData(false, DebugGeography.EEA, true, false)]
    [InlineData(false, DebugGeography.EEA, false, true)]
    [InlineData(false, DebugGeography.EEA, null, true)]   // asked, not answered yet
    [InlineData(true, DebugGeography.NotEEA, null, true)]
    [InlineData(true, DebugGeography.EEA, true, true)]
    public void Requests_are_non_personalised_unless_the_answer_and_the_build_allow_it(bool forChildren, DebugGeography where, bool? consent, bool npa)
    {
        using var w = new AdsWorld(where);
        w.Engine.SetService(new AdsBuildSettings { DirectedAtChildren = forChildren });
        var go = w.World.Create("ads");
        go.SetActive(false);
        go.AddComponent<AdsManager>().m_tagForChildDirectedTreatment = false;   // the tag alone would hide the answer
        var admob = go.AddComponent<AdmobAdsNetwork>();
        go.SetActive(true);
        w.Consent.Update(new Bublo.Platform.Sdk.Consent.ConsentRequestParameters(), _ => { });
        w.World.Step(2);
        if (consent is bool yes)
        {
            w.Form.Consent = yes;
            w.Consent.LoadForm((f, _) => f!.Show(_ => { }));
            w.World.Step(3);
        }
        Assert.Equal(npa, admob.RequestBuilder(false).Extras.ContainsKey("npa"));
    }

    [Fact]
    public void Paid_event_reports_micros_as_revenue_to_attribution()
    {
        using var w = new TestWorld();
        using var store = new EventStore(null, w.Time);
        var attribution = new AttributionSdk(store);
        w.Engine.SetService(attribution);
        attribution.InitializeSdk();
        var admob = w.Create("ads").AddComponent<AdmobAdsNetwork>();
        admob.SendPaidEventToSingular(new AdValue(1_500_000, "EUR"), ResponseInfo.AdMobAdapterClassName);
        Assert.Contains(w.Log.Messages, m => m == "[Attribution] ad revenue 1.5 EUR from " + ResponseInfo.AdMobAdapterClassName + " (Admob)");
    }

    [Fact]
    public void Every_SDK_answer_reaches_the_manager_on_the_main_thread()
    {
        using var w = new FormatsWorld().Start(admob: true, formats: new[] { true, true, true, true, true, false });
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        w.Manager.OnLogSent += (_, _) => threads.Add(Environment.CurrentManagedThreadId);
        w.Manager.OnRewardEarned += () => threads.Add(Environment.CurrentManagedThreadId);
        w.Manager.ShowBanner(false);
        w.Until(() => w.Manager.IsInterstitialAdLoaded() && w.Manager.IsRewardedAdLoaded() && w.Manager.IsAppOpenAdLoaded());
        w.Manager.ShowRewarded();
        w.World.StepSeconds(3.5);
        w.Until(() => w.Saw("[Rewarded.OnEarnedReward]"));
        TestAdOverlay.Current(w.World.Engine)!.Close();
        w.Until(() => w.Saw("[Rewarded.OnClosedEvent]"));
        Assert.True(w.Saw("[Rewarded.OnEarnedReward]"));
        Assert.True(w.Saw("[Banner.OnPaidEvent]"));
        Assert.True(threads.Count > 10);
        Assert.All(threads, t => Assert.Equal(main, t));

        int sdkThread = 0;
        InterstitialAd.Load(w.Sdk!, AdmobIds.AndroidTestIds().interstitial.high, new AdRequest(), (_, _) => Volatile.Write(ref sdkThread, Environment.CurrentManagedThreadId));
        w.Until(() => Volatile.Read(ref sdkThread) != 0);
        Assert.NotEqual(main, sdkThread);   // the SDK itself answers off the main thread
    }

    [Fact]
    public void Interstitial_overlay_is_labelled_and_closable_by_the_pointer_within_five_seconds()
    {
        using var w = new FormatsWorld().Start(admob: true, formats: new[] { false, true, false, false, true, false });
        var ads = w.Manager;
        w.Until(() => ads.IsInterstitialAdLoaded());
        ads.ShowInterstitialAd();
        var overlay = TestAdOverlay.Current(w.World.Engine)!;
        Assert.Contains(overlay.GameObject.GetComponentsInChildren<Bublo.Platform.Ui.Text>(true), t => t.Value == "Test Ad");
        w.World.StepSeconds(2.5);
        Assert.False(overlay.CanClose);
        overlay.Close();   // not yet
        Assert.True(Alive(overlay));
        w.World.StepSeconds(MobileAdsOptionsDefaults.CloseAfter + 0.2 - 2.5);
        Assert.True(overlay.CanClose);
        w.World.Click(overlay.CloseButton!.GameObject.RectTransform!.ScreenCenter());
        w.Until(() => w.Saw("[Interstitial.OnClosedEvent]"));
        Assert.Null(TestAdOverlay.Current(w.World.Engine));
        Assert.False(ads.IsAdFormatShowing(AdFormat.INTERSTITIAL));
        Assert.False(ads.IsInterstitialAdLoaded());   // shown once
    }

    [Fact]
    public void Closed_app_open_ad_is_forgotten_and_scripted_runs_close_ads_by_themselves()
    {
        using var w = new FormatsWorld().Start(admob: true, formats: new[] { false, false, false, false, true, false });
        var ads = w.Manager;
        w.Until(() => ads.IsAppOpenAdLoaded());
        w.World.Engine.InputInjector = new NoInput();
        w.World.Engine.RaisePause(true);
        w.World.Engine.RaisePause(false);
        var shown = TestAdOverlay.Current(w.World.Engine)!.Ad!;
        w.Until(() => w.Saw("[AppOpenAd.OnClosedEvent]"));
        Assert.False(w.Admob!.IsAppOpenAdLoaded());
        Assert.True(w.Saw("[AppOpenAd.OnOpeningEvent]"));
        // forgotten: the adapter no longer holds it, so its destroy call does not reach it
        w.Admob.SystemDestroyAppOpenAd();
        Assert.False(shown.IsDestroyed);
    }

    [Fact]
    public void An_ad_opened_before_a_scripted_run_takes_over_still_closes_by_itself()
    {
        using var w = new FormatsWorld().Start(admob: true, formats: new[] { false, false, false, false, true, false });
        var ads = w.Manager;
        w.Until(() => ads.IsAppOpenAdLoaded());
        w.World.Engine.RaisePause(true);
        w.World.Engine.RaisePause(false);
        Assert.NotNull(TestAdOverlay.Current(w.World.Engine));
        w.World.StepSeconds(6);
        Assert.NotNull(TestAdOverlay.Current(w.World.Engine));   // a person closes it
        w.World.Engine.InputInjector = new NoInput();
        w.Until(() => w.Saw("[AppOpenAd.OnClosedEvent]"));
        Assert.Null(TestAdOverlay.Current(w.World.Engine));
    }

    private sealed class HeldClickThrough : IAdClickThrough
    {
        public readonly List<(string Url, Action<bool> Answer)> Asked = new();
        public void Open(string url, Action<bool> opened) => Asked.Add((url, opened));
    }

    [Fact]
    public void A_click_waits_for_the_app_s_answer_and_only_an_opened_page_counts_as_leaving_the_app()
    {
        using var w = new FormatsWorld().Start(admob: true, formats: new[] { true, false, false, false, false, false });
        var ads = w.Manager;
        var seam = new HeldClickThrough();
        w.World.Engine.SetService<IAdClickThrough>(seam);
        ads.ShowBanner(false);
        w.Until(() => ads.IsBannerShowing() && w.World.Engine.FindObjectOfType<TestBannerStrip>()?.Visible == true);
        var strip = w.World.Engine.FindObjectOfType<TestBannerStrip>()!;
        Assert.True(strip.ScreenRect.Y <= 1f);   // at the bottom
        var focus = new List<bool>();
        w.World.Engine.ApplicationFocus += f => focus.Add(f);
        var at = strip.StripButton!.GameObject.RectTransform!.ScreenCenter();

        w.World.Click(at);
        w.World.Click(at);   // a second tap while the app asks is not a second question
        w.World.StepSeconds(2);
        Assert.Equal(new[] { w.Sdk!.Options.TestPageUrl }, seam.Asked.Select(a => a.Url));
        Assert.True(w.Sdk.ClickThroughPending);
        seam.Asked[0].Answer(false);
        w.World.StepSeconds(2);
        Assert.Empty(focus);
        Assert.False(w.Saw("[Banner.OnClickedEvent]"));

        w.World.Click(at);
        seam.Asked[1].Answer(true);
        w.World.StepSeconds(2);
        w.Until(() => w.Saw("[Banner.OnClickedEvent]"));
        Assert.Equal(new[] { false, true }, focus);
        Assert.True(ads.AppPausedInternally || w.Saw("App paused internally/intentionally. Show AppOpenAd cancelled"));
    }

    [Theory]
    [InlineData(3, 1, null)]           // no fill
    [InlineData(2, 1, 2)]              // network error
    [InlineData(1, 1, 1)]              // invalid request
    public void LoadErrorsReachTheFailedToLoadHandler(int code, double fill, int? forced)
    {
        var options = new MobileAdsOptions { MinLatency = TimeSpan.Zero, MaxLatency = TimeSpan.Zero, InitializeLatency = TimeSpan.Zero, FillRate = forced == null ? 0 : fill, ForcedErrorCode = forced };
        using var w = new FormatsWorld().Start(admob: true, formats: new[] { false, true, false, false, false, false }, sdkOptions: options);
        w.Until(() => w.Logged.Any(l => l.Line.StartsWith("[Interstitial.OnFailedToLoadEvent]: ", StringComparison.Ordinal)));
        Assert.Contains(w.Logged, l => l.Line == "[Interstitial.OnFailedToLoadEvent]: " + AdErrorCode.MessageOf(code));
        w.World.StepSeconds(5.5);   // retried by the request check
        w.Until(() => w.Sdk!.Requests.Count(r => r.Kind == AdKind.Interstitial) >= 2);
        Assert.True(w.Sdk!.Requests.Count(r => r.Kind == AdKind.Interstitial) >= 2);
    }

    [Fact]
    public void Native_operations_only_log_and_shut_down_writes_the_native_lines()
    {
        using var w = new FormatsWorld().Start(admob: true, formats: BannerAndInterstitial);
        var admob = w.Admob!;
        Assert.False(admob.IsNativeAdLoaded());
        Assert.Null(admob.RetrieveNativeAdResources());
        admob.ShutDown();
        var errors = w.World.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.Contains("[AdmobAdsSystem.IsNativeAdLoaded] => NVK_NATIVE_ADS not defined.", errors);
        int i = errors.IndexOf("ADMOB does not implement DestroyNativeAd");
        Assert.True(i >= 0);
        Assert.Equal("[AdmobAdsSystem.SystemDestroyNativeAd] => NVK_NATIVE_ADS not defined.", errors[i + 1]);
    }

    private sealed class NoInput : IInputInjector
    {
        public void Apply(InputSnapshot snapshot) { }
    }

    private static bool Alive(Component c) => c.GameObject.Engine.FindObjectOfType<TestAdOverlay>() == c;
}

internal static class MobileAdsOptionsDefaults
{
    public static readonly double CloseAfter = new MobileAdsOptions().CloseAfterSeconds;
}
