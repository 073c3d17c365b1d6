using Norvik;

namespace Bublo.Tests.AdFormats;

public class FormatRulesTests
{
    private static readonly bool[] BannerOnly = { true, false, false, false, false, false };
    private static readonly bool[] FullScreen = { false, true, true, true, false, false };

    [Fact]
    public void Interstitial_waits_the_full_screen_interval_after_a_rewarded_ad()
    {
        using var w = new FormatsWorld().Start("{\"TimeNoAds\":0,\"TimeBetweenFullScreenAds\":30}", formats: FullScreen);
        var ads = w.Manager;
        var a = w.Scripted!;
        a.Loaded[(int)AdFormat.REWARDED] = a.Loaded[(int)AdFormat.INTERSTITIAL] = true;
        ads.ShowRewarded();
        ads.RewardedOnClosedEvent();
        w.World.StepSeconds(20);
        ads.ShowInterstitialAd();
        Assert.True(w.Saw("Max interstitial interval has not been reached. Show interstitial cancelled"));
        Assert.DoesNotContain("ShowInterstitial", a.Calls);
        Assert.False(ads.WillInterstitialBeShown());

        w.World.StepSeconds(11);
        Assert.True(ads.WillInterstitialBeShown());
        ads.ShowInterstitialAd();
        Assert.Contains("ShowInterstitial", a.Calls);
        Assert.True(w.Saw("Interstitial is loaded -> Showing interstitial..."));
    }

    [Fact]
    public void Banner_wanted_during_no_ads_comes_through_the_reset_routine_and_destroy_keeps_it_wanted()
    {
        using var w = new FormatsWorld().Start("{\"TimeNoAds\":10}", formats: BannerOnly);
        var ads = w.Manager;
        Assert.Equal(AdPhase.NO_ADS, ads.CurrentAdPhase);
        ads.ShowBanner(false);
        ads.DestroyBanner();   // ad-free: the banner stays wanted
        Assert.True(w.Saw("Banner ENABLED"));
        Assert.False(w.Saw("Banner DISABLED"));
        Assert.True(ads.ShouldShowBanner());
        Assert.DoesNotContain("CreateBanner", w.Scripted!.Calls);

        w.World.StepUntil(() => w.Saw("Banner DISABLED"), 1200);
        Assert.Equal(AdPhase.HIGH_CPM, ads.CurrentAdPhase);
        w.World.StepSeconds(0.4);
        Assert.DoesNotContain("CreateBanner", w.Scripted.Calls);
        w.World.StepSeconds(0.2);
        var lines = w.Logged.Select(l => l.Line).ToList();
        int disabled = lines.IndexOf("Banner DISABLED");
        Assert.Equal("Banner ENABLED", lines.Skip(disabled + 1).First(l => l.StartsWith("Banner ", StringComparison.Ordinal)));
        Assert.Contains("CreateBanner", w.Scripted.Calls);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("hide")]
    public void A_destroy_or_hide_during_the_reset_s_pause_keeps_the_banner_away(string call)
    {
        using var w = new FormatsWorld().Start("{\"TimeNoAds\":10}", formats: BannerOnly);
        var ads = w.Manager;
        ads.ShowBanner(false);
        w.World.StepUntil(() => w.Saw("Banner DISABLED"), 1200);
        w.World.StepSeconds(0.2);
        if (call == "destroy") ads.DestroyBanner();   // the menu came up in between
        else ads.HideBanner();
        w.World.StepSeconds(2);
        Assert.DoesNotContain("CreateBanner", w.Scripted!.Calls);
        Assert.False(ads.ShouldShowBanner());
        Assert.False(ads.IsBannerShowing());
    }

    [Fact]
    public void Collapsible_ask_while_a_banner_shows_only_changes_the_type()
    {
        using var w = new FormatsWorld().Start(formats: BannerOnly);
        var ads = w.Manager;
        var a = w.Scripted!;
        ads.ShowBanner(false);
        a.Loaded[0] = true;
        ads.BannerOnLoadedEvent();
        Assert.True(ads.IsBannerShowing());
        a.Calls.Clear();

        ads.ShowBanner(true);
        Assert.Equal(BannerType.COLLAPSIBLE, ads.currentBanner);
        Assert.Empty(a.Calls);
        Assert.True(ads.IsBannerShowing());
    }

    [Fact]
    public void Collapsible_ask_without_a_loaded_banner_requests_a_collapsible_one()
    {
        using var w = new FormatsWorld().Start(formats: BannerOnly);
        var ads = w.Manager;
        var a = w.Scripted!;
        a.Calls.Clear();
        ads.ShowBanner(true);
        Assert.Equal(new[] { "CreateBanner" }, a.Calls);
        Assert.Equal(BannerType.COLLAPSIBLE, ads.currentBanner);
        Assert.False(ads.IsBannerShowing());
    }

    [Fact]
    public void Reward_callback_is_replaced_by_every_show_call_and_stays_after_the_reward()
    {
        using var w = new FormatsWorld().Start(formats: FullScreen);
        var ads = w.Manager;
        w.Scripted!.Loaded[(int)AdFormat.REWARDED] = true;
        int first = 0, second = 0;
        ads.ShowRewarded(() => first++);
        ads.RewardedOnEarnedReward();
        ads.RewardedOnEarnedReward();
        Assert.Equal(2, first);                               // stays stored

        ads.ShowRewarded(() => second++);                    // showing: nothing shown, still replaced
        Assert.Single(w.Scripted.Calls, "ShowRewarded");
        ads.RewardedOnEarnedReward();
        Assert.Equal((2, 1), (first, second));

        ads.ShowRewardedInterstitial();                       // not loaded, no callback: none stored
        Assert.True(w.Saw("Rewarded Interstitial ad not loaded. Show rewarded interstitial ad cancelled"));
        int rewards = 0;
        ads.OnRewardEarned += () => rewards++;
        ads.RewardedInterstitialEarnedReward();
        Assert.Equal((2, 1, 1), (first, second, rewards));
    }

    [Fact]
    public void Rewarded_may_show_in_the_ad_free_phase_but_interstitials_may_not()
    {
        using var w = new FormatsWorld().Start("{\"TimeNoAds\":100}", formats: FullScreen);
        var ads = w.Manager;
        var a = w.Scripted!;
        Array.Fill(a.Loaded, true);
        ads.ShowInterstitialAd();
        ads.ShowRewarded();
        ads.ShowRewardedInterstitial();
        Assert.DoesNotContain("ShowInterstitial", a.Calls);
        Assert.Contains("ShowRewarded", a.Calls);
        Assert.Contains("ShowRewardedInterstitial", a.Calls);
        Assert.False(ads.WillInterstitialBeShown());
    }

    [Fact]
    public void Native_request_check_drops_held_assets_and_the_loaded_ad_first()
    {
        using var w = new FormatsWorld().Start(formats: new[] { false, false, false, false, false, true });
        var ads = w.Manager;
        var a = w.Scripted!;
        w.World.Step();
        Assert.Equal(new[] { "CreateNativeAd" }, a.Calls);
        var held = new HeldAssets();
        a.NativeAssets = held;
        a.Loaded[5] = true;
        ads.NativeAdOnLoadedEvent();
        Assert.Same(held, ads.GetNativeAdResources(new NativeAdDisplayObjects()));

        ads.NativeAdOnClosedEvent();
        w.World.StepSeconds(5.2);
        Assert.Equal(1, held.Destroyed);
        Assert.Equal(new[] { "CreateNativeAd", "DestroyNativeAd", "CreateNativeAd" }, a.Calls);
        Assert.Null(ads.GetNativeAdResources(new NativeAdDisplayObjects()));
        Assert.True(w.Saw("Native Ad Resources not created.  Register native ad objects cancelled"));
    }
}
