using Bublo.Game.App;
using Bublo.Platform.Device;
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Consent;
using Bublo.Game;

namespace Norvik;

/// <summary>The ads manager's run-wide object with this app's settings, and the game's hooks into it.</summary>
public static class AdsSetup
{
    public const string AdsManagerName = "AdsManager";

    /// <summary>Below this much available memory the engine's low-memory event is raised.</summary>
    public const long LowMemoryThresholdMB = 256;

    /// <summary>
    /// A children's app: child-directed treatment on; banner, interstitial and app open in use, rewarded
    /// formats too for completeness; every format on AdMob.
    /// </summary>
    public static Template AdsManagerTemplate() => new(AdsManagerName, parent =>
    {
        var go = new GameObject(AdsManagerName, parent);
        go.AddComponent<UniqueNamedObject>();
        go.AddComponent<PersistentObject>();
        go.SetActive(false);   // settings go in before the manager wakes
        var ads = go.AddComponent<AdsManager>();
        ads.m_tagForChildDirectedTreatment = true;
        ads.m_adNetworksChoosen = AdNetworksChoosen.ADMOB_LEVELPLAY;
        ads.m_adsToUse = new[] { true, true, true, true, true, false };
        ads.m_detectANR = true;
        // adapters the network choice can pick
        var admob = go.AddComponent<AdmobAdsNetwork>();
        admob.m_ids_android = AdmobIds.StudioAndroid();
        go.AddComponent<LevelPlayAdsNetwork>();
        go.AddComponent<XMediatorAdsNetwork>();
        go.SetActive(true);
        return go;
    });

    /// <summary>The game's ad hooks and the low-memory watcher; the host's own choices are kept.</summary>
    public static void Install(Engine engine, LaunchOptions? options = null)
    {
        if (options?.ConsentRegion is string region && !string.IsNullOrWhiteSpace(region))
        {
            var consent = ConsentInformation.For(engine);
            switch (region.Trim().ToLowerInvariant())
            {
                case "eea": consent.Options.Geography = DebugGeography.EEA; break;
                case "not-eea": consent.Options.Geography = DebugGeography.NotEEA; break;
                default: Log.Warning($"[AdsSetup] Unknown consent region '{region}'; using the device's country."); break;
            }
        }
        if (engine.GetService<IInterstitialAds>() == null) engine.SetService<IInterstitialAds>(new InterstitialAdsBridge());
        Bublo.Game.Gameplay.Ads.ShowBanner ??= static collapsible =>
        {
            var ads = AdsManager.Instance;
            if (ads != null) ads.ShowBanner(collapsible);
            else Log.Info("[AdsManager] Banner requested; no ads manager in this run.");
        };
        LowMemoryWatcher.Install(engine, LowMemoryThresholdMB);
        ModifyConsentButton.Install();
    }

    private sealed class InterstitialAdsBridge : IInterstitialAds
    {
        public void ShowInterstitialAd()
        {
            var ads = AdsManager.Instance;
            if (ads != null) ads.ShowInterstitialAd();
            else Log.Info("[AdsManager] Interstitial requested; no ads manager in this run.");
        }
    }
}
