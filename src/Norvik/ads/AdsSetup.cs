using Bublo.Platform.Device;
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Consent;

namespace Norvik;

/// <summary>
/// Whether the build is for children: then only the banner and the interstitial are in use. App-open ads are
/// not allowed in apps directed at children, and the game never shows the rewarded formats; a build that is
/// not for children turns this off to use them again.
/// </summary>
public sealed class AdsBuildSettings
{
    public bool DirectedAtChildren { get; init; } = true;
}

/// <summary>The ads manager's run-wide object with this app's settings, and the game's hooks into it.</summary>
public static class AdsSetup
{
    public const string AdsManagerName = "AdsManager";

    /// <summary>Below this much available memory the engine's low-memory event is raised.</summary>
    public const long LowMemoryThresholdMB = 256;

    /// <summary>This build's ad settings, unless the engine carries its own <see cref="AdsBuildSettings"/>.</summary>
    public static readonly AdsBuildSettings Build = new();

    /// <summary>No interstitial within this many seconds of the close of any other full-screen ad.</summary>
    public const float SecondsBetweenFullScreenAds = 30f;

    /// <summary>The formats in use, by <see cref="AdFormat"/> index; native stays off.</summary>
    public static bool[] FormatsInUse(bool directedAtChildren) =>
        directedAtChildren ? new[] { true, true, false, false, false, false } : new[] { true, true, true, true, true, false };

    /// <summary>
    /// Child-directed treatment on; the formats of <see cref="FormatsInUse"/>; every format on AdMob.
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
        ads.m_adsToUse = FormatsInUse((go.Engine.GetService<AdsBuildSettings>() ?? Build).DirectedAtChildren);
        ads.m_minSecondsAfterAnyFullScreenAd = SecondsBetweenFullScreenAds;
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
    public static void Install(Engine engine, FrameworkOptions? options = null)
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
        // the store scene never asks for a banner; make sure none followed the child there
        engine.Scenes.SceneLoaded += static (scene, _) =>
        {
            if (scene.Name == Norvik.CrossPromo.Utilities._DefaultCrossPromoStoreSceneName) NoBannerHere();
        };
        LowMemoryWatcher.Install(engine, LowMemoryThresholdMB);
    }

    /// <summary>Shows the banner for a screen that has one.</summary>
    public static void ShowBanner(bool collapsible)
    {
        var ads = AdsManager.Instance;
        if (ads != null) ads.ShowBanner(collapsible);
        else Log.Info("[AdsManager] Banner requested; no ads manager in this run.");
    }

    /// <summary>Asks for an interstitial where the ad rules allow one.</summary>
    public static void ShowInterstitial()
    {
        var ads = AdsManager.Instance;
        if (ads != null) ads.ShowInterstitialAd();
        else Log.Info("[AdsManager] Interstitial requested; no ads manager in this run.");
    }

    /// <summary>
    /// Removes the banner for a screen that has none. In the ad-free phase the manager keeps the banner
    /// wanted through a destroy, and the phase change would bring it back here, so it is hidden as well.
    /// </summary>
    public static void NoBannerHere()
    {
        var ads = AdsManager.Instance;
        if (ads == null) return;
        ads.DestroyBanner();
        if (ads.ShouldShowBanner()) ads.HideBanner();
    }
}
