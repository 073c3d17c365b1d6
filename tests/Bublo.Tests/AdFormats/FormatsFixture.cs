using Bublo.Platform.Sdk.MobileAds;
using Bublo.Tests.Ads;
using Norvik;

namespace Bublo.Tests.AdFormats;

/// <summary>An ADMOB-named adapter whose loaded state the test sets, recording every call.</summary>
internal sealed class ScriptedAdapter : AdsNetwork
{
    public readonly List<string> Calls = new();
    public readonly bool[] Loaded = new bool[(int)AdFormat.Count];
    public NativeAdResources? NativeAssets { get; set; }
    public override AdsNetworkType NetworkName => AdsNetworkType.ADMOB;
    public override void SetIds() { }
    public override void SetTestIds() { }
    public override void InitializeSDK() => OnSDKInitializedEvent();
    public override void DestroyAllAdFormats() { }
    public override void SendPaidEventToSingular() { }
    private void Add(string call) => Calls.Add(call);
    public override bool HasBannerAd() => true;
    public override bool HasInterstitialAd() => true;
    public override bool HasRewardedAd() => true;
    public override bool HasRewardedInterstitialAd() => true;
    public override bool HasAppOpenAd() => true;
    public override bool HasNativeAd() => true;
    public override bool IsBannerAdLoaded() => Loaded[0];
    public override bool IsInterstitialAdLoaded() => Loaded[1];
    public override bool IsRewardedAdLoaded() => Loaded[2];
    public override bool IsRewardedInterstitialAdLoaded() => Loaded[3];
    public override bool IsAppOpenAdLoaded() => Loaded[4];
    public override bool IsNativeAdLoaded() => Loaded[5];
    public override void SystemCreateBanner() => Add("CreateBanner");
    public override void SystemShowBanner() => Add("ShowBanner");
    public override void SystemHideBanner() => Add("HideBanner");
    public override void SystemDestroyBanner() => Add("DestroyBanner");
    public override void SystemCreateInterstitial() => Add("CreateInterstitial");
    public override void SystemShowInterstitial() => Add("ShowInterstitial");
    public override void SystemCreateRewarded() => Add("CreateRewarded");
    public override void SystemShowRewarded() => Add("ShowRewarded");
    public override void SystemCreateRewardedInterstitial() => Add("CreateRewardedInterstitial");
    public override void SystemShowRewardedInterstitial() => Add("ShowRewardedInterstitial");
    public override void SystemCreateAppOpenAd() => Add("CreateAppOpenAd");
    public override void SystemShowAppOpenAd() => Add("ShowAppOpenAd");
    public override void SystemDestroyAppOpenAd() { Add("DestroyAppOpenAd"); Loaded[4] = false; }
    public override void SystemCreateNativeAd() => Add("CreateNativeAd");
    public override void SystemDestroyNativeAd() { Add("DestroyNativeAd"); Loaded[5] = false; }
    public override NativeAdResources? RetrieveNativeAdResources() => NativeAssets;
}

internal sealed class HeldAssets : NativeAdResources
{
    public int Destroyed;
    public override void Destroy() => Destroyed++;
}

/// <summary>An ads manager over the scripted adapter or the AdMob adapter with the test network.</summary>
internal sealed class FormatsWorld : IDisposable
{
    public AdsWorld Ads { get; }
    public AdsManager Manager { get; private set; } = null!;
    public ScriptedAdapter? Scripted { get; private set; }
    public AdmobAdsNetwork? Admob { get; private set; }
    public MobileAdsSdk? Sdk { get; private set; }
    public readonly List<(string Line, AdFormat Context)> Logged = new();

    public FormatsWorld(string country = "ES") => Ads = new AdsWorld(country: country);

    public TestWorld World => Ads.World;

    /// <summary>Settings of the remote "AdSettings" document; the ad-free phase is 0 unless given.</summary>
    public FormatsWorld Start(string adSettings = "{\"TimeNoAds\":0}", bool admob = false, Action<AdsManager>? configure = null,
        MobileAdsOptions? sdkOptions = null, bool[]? formats = null)
    {
        Ads.Services.AdSettings = adSettings;
        if (admob)
        {
            Sdk = new MobileAdsSdk(Ads.Engine, sdkOptions ?? new MobileAdsOptions { MinLatency = TimeSpan.Zero, MaxLatency = TimeSpan.Zero, InitializeLatency = TimeSpan.Zero, Seed = 3 });
            Ads.Engine.SetService(Sdk);
            var sdk = Sdk;
            // every frame stepped, not only Until's: events raised by a hand-made close reach the next frame
            World.AfterFrame = () => Assert.True(sdk.WaitForRaisedEvents(TimeSpan.FromSeconds(30)), "the test network's events never arrived");
        }
        var (ads, _) = Ads.Manager(a =>
        {
            a.m_adsToUse = formats ?? new[] { true, true, true, true, true, true };
            a.m_tagForChildDirectedTreatment = true;
            configure?.Invoke(a);
            if (admob) { Admob = a.GameObject.AddComponent<AdmobAdsNetwork>(); Admob.m_ids_android = AdmobIds.StudioAndroid(); }
            else Scripted = a.GameObject.AddComponent<ScriptedAdapter>();
        }, adapter: false);
        Manager = ads;
        ads.OnLogSent += (l, c) => Logged.Add((l, c));
        Ads.RunStartup(ads);
        Until(() => ads.IsInitialized());
        return this;
    }

    /// <summary>Steps frames until the condition holds (with the test network, each frame waits for its events: see <see cref="Start"/>).</summary>
    public void Until(Func<bool> condition, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            World.Step();
        }
        Assert.True(condition(), "condition not met");
    }

    public bool Saw(string line) => Logged.Any(l => l.Line == line);
    public int Count(string line) => Logged.Count(l => l.Line == line);

    public void Dispose() => Ads.Dispose();
}
