using Bublo.Platform.Device;
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Anr;
using Bublo.Platform.Sdk.Consent;
using Norvik;

namespace Bublo.Tests.Ads;

internal sealed class FakeAdsServices : IAdsServices
{
    public string AdSettings = "";
    public bool Events = true;
    public readonly List<(string Name, (string Name, string Value)[] Params)> Sent = new();
    public NetworkSystem? RemoteConfig => null;
    public string GetValue(string key) => key == AdsManager.REMOTE_CONFIG_JSON_NAME ? AdSettings : "";
    public bool CanSendEvents => Events;
    public void SendEvent(string eventName, params (string Name, string Value)[] parameters) => Sent.Add((eventName, parameters));
}

/// <summary>An ADMOB-named adapter that serves every format and answers loads only when told.</summary>
internal sealed class TestAdapter : AdsNetwork
{
    public readonly List<string> Calls = new();
    public bool ReadyOnInit = true;
    public override AdsNetworkType NetworkName => AdsNetworkType.ADMOB;
    public override void SetIds() => Calls.Add("SetIds");
    public override void SetTestIds() => Calls.Add("SetTestIds");
    public override void InitializeSDK() { Calls.Add("InitializeSDK"); if (ReadyOnInit) OnSDKInitializedEvent(); }
    public float Dp;
    public override void DestroyAllAdFormats() => Calls.Add("DestroyAllAdFormats");
    public override void SendPaidEventToSingular() { }
    public override float GetDP() => Dp;
    public override bool HasBannerAd() => true;
    public override bool HasInterstitialAd() => true;
    public override bool HasRewardedAd() => true;
    public override bool HasRewardedInterstitialAd() => true;
    public override bool HasAppOpenAd() => true;
    public override bool HasNativeAd() => true;
    public override void SystemCreateBanner() => Calls.Add("CreateBanner");
    public override void SystemCreateInterstitial() => Calls.Add("CreateInterstitial");
    public override void SystemCreateRewarded() => Calls.Add("CreateRewarded");
    public override void SystemCreateRewardedInterstitial() => Calls.Add("CreateRewardedInterstitial");
    public override void SystemCreateAppOpenAd() => Calls.Add("CreateAppOpenAd");
    public override void SystemCreateNativeAd() => Calls.Add("CreateNativeAd");
    public override void SystemHideBanner() => Calls.Add("HideBanner");
    public override void SystemShowBanner() => Calls.Add("ShowBanner");
}

internal sealed class AutoAnswer : IConsentFormPresenter
{
    public int Shown;
    public bool Consent = true;
    public void Present(Engine engine, Action<bool> decided) { Shown++; decided(Consent); }
}

internal sealed class AdsWorld : IDisposable
{
    public TestWorld World { get; } = new();
    public FakeAdsServices Services { get; } = new();
    public Preferences Prefs { get; } = new(null);
    public ConsentInformation Consent { get; }
    public AnrWatchdogPlugin Plugin { get; }
    public AutoAnswer Form { get; } = new();

    public AdsWorld(DebugGeography geography = DebugGeography.NotEEA, string? country = "ES", int memoryMB = 4096)
    {
        var e = World.Engine;
        e.SetService<IAdsServices>(Services);
        e.SetService(Prefs);
        Consent = new ConsentInformation(e, new ConsentSdkOptions { Latency = TimeSpan.Zero, Geography = geography, Country = () => country });
        e.SetService(Consent);
        Plugin = new AnrWatchdogPlugin(e.Dispatcher) { UseThread = false, ForcedStall = TimeSpan.Zero };
        e.SetService(Plugin);
        ConsentForm.Presenter = Form;
        DeviceLocale.Country = () => country;
        DeviceMemory.SystemMemoryMB = () => memoryMB;
        DeviceMemory.Model = () => "Test Phone";
    }

    public Engine Engine => World.Engine;
    public List<string> Lines(string fragment) => World.Log.Messages.Where(m => m.Contains(fragment)).ToList();

    /// <summary>An ads manager with a test adapter; <paramref name="configure"/> runs before it wakes.</summary>
    public (AdsManager Ads, TestAdapter? Adapter) Manager(Action<AdsManager>? configure = null, bool adapter = true, bool start = true)
    {
        var go = World.Create("AdsManager");
        go.SetActive(false);
        var ads = go.AddComponent<AdsManager>();
        ads.m_adsToUse = new[] { true, true, true, true, true, true };
        configure?.Invoke(ads);
        var a = adapter ? go.AddComponent<TestAdapter>() : null;
        go.AddComponent<LevelPlayAdsNetwork>();
        go.SetActive(true);
        World.Step();
        if (start) ads.StartInitialization();
        return (ads, a);
    }

    /// <summary>Steps until the start-up routine has run (the settings wait has no service to wait for).</summary>
    public void RunStartup(AdsManager ads) => World.StepUntil(() => ads.IsAdSystemRunning, 600);

    public void Dispose()
    {
        World.Dispose();
    }
}
