/*
 * Drives Google Mobile Ads on behalf of the ads manager and turns the SDK's callbacks into calls
 * on that manager. For a full-screen format, the create method picks an ad unit id, sends a
 * request and, when the answer arrives, stores the ad in the format's field, subscribes to its
 * events and reports it loaded; the show, destroy and is-loaded methods then work on that field.
 * The banner differs in that its view is stored before loading starts. Paid events from all these
 * formats meet in Paid, which passes the revenue to the attribution service. Native ads only log
 * an error and report a failed load.
 */
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Attribution;
using Bublo.Platform.Sdk.MobileAds;

namespace Norvik;

/// <summary>The paid event being reported.</summary>
public sealed class AdImpresionData
{
    /// <summary>
    /// Null until the first paid event, in which case SendPaidEventToSingular sends nothing.
    /// </summary>
    public AdValue? m_adValue;
    public string m_mediationAdapterClassName = "";
}

/// <summary>
/// The AdMob adapter. The SDK answers on its own threads; every answer goes through the SDK's main-thread
/// executor before it touches this adapter or the ads manager.
/// </summary>
public sealed class AdmobAdsNetwork : AdsNetwork
{
    private const string NativeMissing = " => NVK_NATIVE_ADS not defined.";

    public AdmobIds m_ids_android = new();
    /// <summary>
    /// Null until SetIds or SetTestIds is called; until then the Ids property falls back to
    /// m_ids_android.
    /// </summary>
    public AdmobIds? m_ids_current;
    /// <summary>
    /// Read when a banner is created and again on each GetDP call, so change it before creating the
    /// banner or the reported height will not match the view on screen.
    /// </summary>
    public BannerSize m_bannerSize = BannerSize.ADAPTIVE;
    /// <summary>
    /// Places the view and also decides which side a collapsible banner expands from.
    /// </summary>
    public AdPosition m_bannerPosition = AdPosition.Bottom;
    public AdmobIds m_testAdroidIDs = AdmobIds.AndroidTestIds();

    /// <summary>
    /// Destroying an ad does not clear its field. The reference stays until a later load replaces
    /// it, which is why the is-loaded methods ask the object itself and do not stop at a null
    /// check.
    /// </summary>
    private BannerView? m_bannerAd;
    private InterstitialAd? m_interstitialAd;
    private RewardedAd? m_rewardedAd;
    private RewardedInterstitialAd? m_rewardedInterstitialAd;
    private AppOpenAd? m_appOpenAd;
    /// <summary>
    /// One instance is reused for all paid events and holds only the latest. That works because SDK
    /// events reach it on the main thread, one after another.
    /// </summary>
    private readonly AdImpresionData m_adImpresionData = new();

    public override AdsNetworkType NetworkName => AdsNetworkType.ADMOB;

    private MobileAdsSdk Sdk => MobileAdsSdk.For(Engine);

    /// <summary>The manager on this object; the registered one otherwise.</summary>
    private AdsManager? Manager => GetComponent<AdsManager>() ?? AdsManager.Instance;

    public AdmobIds? CurrentIds => m_ids_current;
    public BannerView? BannerAd => m_bannerAd;

    /// <summary>
    /// Ids are read when a load starts, so switching sets affects later loads and not ads already
    /// requested.
    /// </summary>
    public override void SetIds() => m_ids_current = m_ids_android;
    public override void SetTestIds() => m_ids_current = m_testAdroidIDs;

    /// <summary>
    /// The fields of this class have no locks; they rely on SDK callbacks passing through here. A
    /// new handler that skips this would touch them from an SDK thread.
    /// </summary>
    private void OnMain(Action action) => Sdk.ExecuteInUpdate(action);

    /// <summary>
    /// Without a manager the line is dropped.
    /// </summary>
    private void ManagerLog(string text, AdFormat context) => Manager?.Log(text, context, true);

    // ---- start ----

    public override void InitializeSDK()
    {
        // The order matters: consent for the mediated networks and the request configuration are
        // set before Initialize, so they are already in force when the networks start.
        var sdk = Sdk;
        ManagerLog("Initializing Google Mobile Ads...", AdFormat.NONE);
        var ads = Manager;
        bool child = ads?.TagForChildDirectedTreatment ?? false;
        // A child under GDPR gets True for both tags, a child elsewhere True and Unspecified, and
        // an older player under GDPR False for both. The G rating does not depend on the player.
        var configuration = new RequestConfiguration
        {
            TagForChildDirectedTreatment = child ? TagForChildDirectedTreatment.True : TagForChildDirectedTreatment.False,
            MaxAdContentRating = MaxAdContentRating.G,
            TagForUnderAgeOfConsent = ads?.IsUserUnderGDPR == true
                ? (child ? TagForUnderAgeOfConsent.True : TagForUnderAgeOfConsent.False)
                : TagForUnderAgeOfConsent.Unspecified,
        };
        MediatedNetworksUserConsent.SetConsent();
        sdk.SetRequestConfiguration(configuration);
        // Initialize answers later through the callback, so the SDK is not ready when this method
        // returns; OnSDKInitializedEvent marks that point.
        sdk.Initialize(status => OnMain(() =>
        {
            ManagerLog("[OnGMAInitializedEvent]: version " + status.Version, AdFormat.NONE);
            OnSDKInitializedEvent();
        }));
    }

    /// <summary>
    /// The request every load sends: non-personalised for children and whenever the parent's answer does not
    /// allow personalisation, and the collapsible side when asked.
    /// </summary>
    public AdRequest RequestBuilder(bool collapsibleBanner)
    {
        var request = new AdRequest();
        // Evaluated for each request, so a changed consent answer counts from the next load on.
        // With no manager the first test is false and the consent answer alone decides.
        if (Manager?.TagForChildDirectedTreatment == true || !PrivacyConsent.Of(Engine).PersonalizationAllowed) request.AddExtra("npa", "1");
        if (collapsibleBanner)
        {
            // Any other position adds no extra, and the request is then for an ordinary banner.
            if (m_bannerPosition == AdPosition.Bottom) request.AddExtra("collapsible", "bottom");
            else if (m_bannerPosition == AdPosition.Top) request.AddExtra("collapsible", "top");
        }
        return request;
    }

    /// <summary>
    /// NO_ADS and a missing manager both fall through to the normal id, so this method does not
    /// hold back a load. Only the banner and the interstitial have ids per phase; the other formats
    /// use a single one.
    /// </summary>
    public string SelectAdIdFromCurrentPhase(PhasesAdIds ids) => (Manager?.CurrentAdPhase ?? AdPhase.NORMAL_CPM) switch
    {
        AdPhase.HIGH_CPM => ids.high,
        AdPhase.MEDIUM_CPM => ids.medium,
        _ => ids.normal,
    };

    private AdmobIds Ids => m_ids_current ?? m_ids_android;

    public override void DestroyAllAdFormats()
    {
        // Formats without an ad are skipped by the null checks in each method, so this can be
        // called at any time.
        SystemDestroyBanner();
        SystemDestroyInterstitial();
        SystemDestroyRewarded();
        SystemDestroyRewardedInterstitial();
        SystemDestroyAppOpenAd();
        SystemDestroyNativeAd();
    }

    // ---- banner ----

    public override bool HasBannerAd() => true;
    /// <summary>
    /// Tells whether a banner view exists that has not been destroyed. It is already true while the
    /// first load is running; the arrival of an ad is reported through BannerOnLoadedEvent.
    /// </summary>
    public override bool IsBannerAdLoaded() => m_bannerAd != null && !m_bannerAd.IsDestroyed;
    /// <summary>
    /// An adaptive banner counts as 90 on any device, a fixed one as 90 on a tablet and 50 on a
    /// phone, matching the heights of the Leaderboard and Banner sizes.
    /// </summary>
    public override float GetDP() => m_bannerSize == BannerSize.ADAPTIVE || AdsManager.IsTablet() ? 90f : 50f;

    /// <summary>
    /// Overwrites m_bannerAd, so a former view has to be destroyed with SystemDestroyBanner first;
    /// afterwards this adapter can no longer reach it.
    /// </summary>
    public override void SystemCreateBanner()
    {
        string id = SelectAdIdFromCurrentPhase(Ids.banner);
        var size = m_bannerSize == BannerSize.ADAPTIVE
            ? AdSize.AnchoredAdaptive(Orientation.Current, AdSize.FullWidth)
            : AdsManager.IsTablet() ? AdSize.Leaderboard : AdSize.Banner;
        var view = new BannerView(Sdk, id, size, m_bannerPosition);
        m_bannerAd = view;
        // The handlers are attached before LoadAd so that no answer is missed. They look up the
        // manager when they run, so the event goes to whichever one is registered at that time.
        view.OnBannerAdLoaded += () => OnMain(() => Manager?.BannerOnLoadedEvent());
        view.OnBannerAdLoadFailed += error => OnMain(() => Manager?.BannerOnLoadFailedEvent(error.GetMessage()));
        view.OnAdImpressionRecorded += () => OnMain(() => Manager?.BannerOnImpressionRecordedEvent());
        view.OnAdClicked += () => OnMain(() => Manager?.BannerOnClickedEvent());
        view.OnAdFullScreenContentOpened += () => OnMain(() => Manager?.BannerOnShowEvent());
        view.OnAdFullScreenContentClosed += () => OnMain(() => Manager?.BannerOnClosedEvent());
        // Uses the captured view and not m_bannerAd, so the response info belongs to the banner
        // that was paid for even if the field has been replaced since.
        view.OnAdPaid += value => OnMain(() => Paid(AdFormat.BANNER, "[Banner.OnPaidEvent]", value, view.GetResponseInfo()));
        view.LoadAd(RequestBuilder(Manager?.currentBanner == BannerType.COLLAPSIBLE));
    }

    public override void SystemShowBanner() => m_bannerAd?.Show();
    /// <summary>
    /// Hiding keeps the view, so SystemShowBanner can bring it back; after destroying it a new one
    /// must be created.
    /// </summary>
    public override void SystemHideBanner() => m_bannerAd?.Hide();
    public override void SystemDestroyBanner() => m_bannerAd?.Destroy();

    // ---- interstitial ----

    public override bool HasInterstitialAd() => true;
    public override bool IsInterstitialAdLoaded() => m_interstitialAd != null && m_interstitialAd.CanShowAd();
    public override void SystemShowInterstitial() => m_interstitialAd?.Show();
    public override void SystemDestroyInterstitial() => m_interstitialAd?.Destroy();

    public override void SystemCreateInterstitial()
    {
        string id = SelectAdIdFromCurrentPhase(Ids.interstitial);
        // The collapsible extra is for banners, so full-screen loads pass false.
        InterstitialAd.Load(Sdk, id, RequestBuilder(false), (ad, error) => OnMain(() =>
        {
            var m = Manager;
            // A null ad is the sign of failure. The field keeps its former value, and the manager
            // gets an empty message if the SDK gave no error.
            if (ad == null) { m?.InterstitialOnLoadFailed(error?.GetMessage() ?? ""); return; }
            // Stored and subscribed before the manager hears of it, because the manager may show
            // the ad from within its loaded event.
            m_interstitialAd = ad;
            Subscribe(ad, AdFormat.INTERSTITIAL, "[Interstitial.OnPaidEvent]",
                static m => m.InterstitialOnShowEvent(), static (m, e) => m.InterstitialOnFailedToShowEvent(e),
                static m => m.InterstitialOnImpressionRecordedEvent(), static m => m.InterstitialOnClosedEvent(),
                static m => m.InterstitialOnClickedEvent());
            m?.InterstitialOnLoadedEvent();
        }));
    }

    // ---- rewarded ----

    public override bool HasRewardedAd() => true;
    public override bool IsRewardedAdLoaded() => m_rewardedAd != null && m_rewardedAd.CanShowAd();
    /// <summary>
    /// The reward's type and amount are ignored; the manager learns only that one was earned.
    /// </summary>
    public override void SystemShowRewarded() => m_rewardedAd?.Show(_ => OnMain(() => Manager?.RewardedOnEarnedReward()));
    public override void SystemDestroyRewarded() => m_rewardedAd?.Destroy();

    public override void SystemCreateRewarded()
    {
        RewardedAd.Load(Sdk, Ids.rewarded, RequestBuilder(false), (ad, error) => OnMain(() =>
        {
            var m = Manager;
            if (ad == null) { m?.RewardedOnFailedToLoadEvent(error?.GetMessage() ?? ""); return; }
            m_rewardedAd = ad;
            // The static lambdas take the manager as a parameter, so Subscribe can look it up
            // afresh for each event.
            Subscribe(ad, AdFormat.REWARDED, "[Rewarded.OnPaidEvent]",
                static m => m.RewardedOnShowEvent(), static (m, e) => m.RewardedOnFailedToShowEvent(e),
                static m => m.RewardedOnImpressionRecordedEvent(), static m => m.RewardedOnClosedEvent(),
                static m => m.RewardedOnClickedEvent());
            m?.RewardedOnLoadedEvent();
        }));
    }

    // ---- rewarded interstitial ----

    public override bool HasRewardedInterstitialAd() => true;
    public override bool IsRewardedInterstitialAdLoaded() => m_rewardedInterstitialAd != null && m_rewardedInterstitialAd.CanShowAd();
    /// <summary>
    /// As with rewarded ads, earning the reward is reported apart from closing the ad.
    /// </summary>
    public override void SystemShowRewardedInterstitial() => m_rewardedInterstitialAd?.Show(_ => OnMain(() => Manager?.RewardedInterstitialEarnedReward()));
    public override void SystemDestroyRewardedInterstitial() => m_rewardedInterstitialAd?.Destroy();

    public override void SystemCreateRewardedInterstitial()
    {
        // One id serves all ad phases here, unlike the plain interstitial.
        RewardedInterstitialAd.Load(Sdk, Ids.rewardedInterstitial, RequestBuilder(false), (ad, error) => OnMain(() =>
        {
            var m = Manager;
            if (ad == null) { m?.RewardedInterstitialOnFailedToLoadEvent(error?.GetMessage() ?? ""); return; }
            m_rewardedInterstitialAd = ad;
            Subscribe(ad, AdFormat.REWARDED_INTERSTITIAL, "[RewardedInterstitial.OnPaidEvent]",
                static m => m.RewardedInterstitialOnShowEvent(), static (m, e) => m.RewardedInterstitialOnFailedToShowEvent(e),
                static m => m.RewardedInterstitialOnImpressionRecordedEvent(), static m => m.RewardedInterstitialOnClosedEvent(),
                static m => m.RewardedInterstitialOnClickedEvent());
            m?.RewardedInterstitialOnLoadedEvent();
        }));
    }

    // ---- app open ----

    public override bool HasAppOpenAd() => true;
    public override bool IsAppOpenAdLoaded() => m_appOpenAd != null && m_appOpenAd.CanShowAd();
    public override void SystemShowAppOpenAd() => m_appOpenAd?.Show();
    public override void SystemDestroyAppOpenAd() => m_appOpenAd?.Destroy();

    public override void SystemCreateAppOpenAd()
    {
        AppOpenAd.Load(Sdk, Ids.appOpenAd, RequestBuilder(false), (ad, error) => OnMain(() =>
        {
            var m = Manager;
            if (ad == null) { m?.AppOpenAdOnFailedToLoadEvent(error?.GetMessage() ?? ""); return; }
            m_appOpenAd = ad;
            // The closed handler is null because the one below does that work; passing one here
            // too would report the closing twice.
            Subscribe(ad, AdFormat.APP_OPEN_AD, "[AppOpenAd.OnPaidEvent]",
                static m => m.AppOpenAdOnShowEvent(), static (m, e) => m.AppOpenAdOnFailedToShowEvent(e),
                static m => m.AppOpenAdOnImpressionRecordedEvent(), null,
                static m => m.AppOpenAdOnClickedEvent());
            // a closed app-open ad is forgotten first, so it no longer counts as loaded
            ad.OnAdFullScreenContentClosed += () => OnMain(() =>
            {
                // If a newer ad has been stored in the meantime, closing the old one must not
                // discard it.
                if (ReferenceEquals(m_appOpenAd, ad)) m_appOpenAd = null;
                Manager?.AppOpenAdOnClosedEvent();
            });
            m?.AppOpenAdOnLoadedEvent();
        }));
    }

    /// <summary>
    /// Wires the events that full-screen formats share. A null closed callback means the caller
    /// handles closing itself.
    /// </summary>
    private void Subscribe(FullScreenAd ad, AdFormat format, string paidLine,
        Action<AdsManager> opened, Action<AdsManager, string> failedToShow, Action<AdsManager> impression,
        Action<AdsManager>? closed, Action<AdsManager> clicked)
    {
        // Events that arrive while there is no manager are dropped.
        ad.OnAdFullScreenContentOpened += () => OnMain(() => { if (Manager is { } m) opened(m); });
        ad.OnAdFullScreenContentFailed += error => OnMain(() => { if (Manager is { } m) failedToShow(m, error.GetMessage()); });
        ad.OnAdImpressionRecorded += () => OnMain(() => { if (Manager is { } m) impression(m); });
        if (closed != null) ad.OnAdFullScreenContentClosed += () => OnMain(() => { if (Manager is { } m) closed(m); });
        ad.OnAdClicked += () => OnMain(() => { if (Manager is { } m) clicked(m); });
        // Unlike the events above, this one does not need a manager: Paid still reports the
        // revenue and only the log line is lost.
        ad.OnAdPaid += value => OnMain(() => Paid(format, paidLine, value, ad.GetResponseInfo()));
    }

    // ---- paid events ----

    private void Paid(AdFormat format, string line, AdValue value, ResponseInfo? response)
    {
        ManagerLog(line, format);
        // With no response info the adapter name is sent as empty text, so the revenue is still
        // reported.
        SendPaidEventToSingular(value, response?.GetMediationAdapterClassName() ?? "");
    }

    /// <summary>
    /// Stores the event in the shared record and then sends it through the overload without
    /// parameters.
    /// </summary>
    public void SendPaidEventToSingular(AdValue adValue, string mediatorAdapterClassName)
    {
        m_adImpresionData.m_adValue = adValue;
        m_adImpresionData.m_mediationAdapterClassName = mediatorAdapterClassName;
        SendPaidEventToSingular();
    }

    /// <summary>
    /// Sends the stored event and does not clear it, so calling this directly reports the latest
    /// payment a second time.
    /// </summary>
    public override void SendPaidEventToSingular()
    {
        var value = m_adImpresionData.m_adValue;
        if (value == null) return;
        // AdMob gives the value in millionths of the currency unit: 2,500,000 becomes 2.5.
        double revenue = value.Value / 1_000_000f;
        var sdk = Engine.GetService<AttributionSdk>();
        // The event is dropped, not queued, so revenue paid before the service exists is not
        // reported later.
        if (sdk == null)
        {
            Log.Info("[AdmobAdsNetwork] No attribution service; ad revenue not reported.");
            return;
        }
        // The amount goes out in the currency AdMob named, without conversion.
        sdk.AdRevenue(new AdRevenueData("Admob", value.CurrencyCode, revenue, m_adImpresionData.m_mediationAdapterClassName));
    }

    // ---- native: not part of this build ----

    public override bool HasNativeAd() => true;

    /// <summary>
    /// Always false, and each query writes an error line, so avoid calling it every frame.
    /// </summary>
    public override bool IsNativeAdLoaded()
    {
        Log.Error("[AdmobAdsSystem.IsNativeAdLoaded]" + NativeMissing);
        return false;
    }

    public override void SystemCreateNativeAd()
    {
        Log.Error("[AdmobAdsSystem.SystemCreateNativeAd]" + NativeMissing);
        // every load must end in a report, or the manager's request queue would wait behind it for the rest of the run
        OnMain(() => Manager?.NativeAdOnFailedToLoadEvent("NVK_NATIVE_ADS not defined"));
    }

    /// <summary>
    /// The base class does its own part first; this adapter holds no native ad to release.
    /// </summary>
    public override void SystemDestroyNativeAd()
    {
        base.SystemDestroyNativeAd();
        Log.Error("[AdmobAdsSystem.SystemDestroyNativeAd]" + NativeMissing);
    }

    /// <summary>
    /// Always null, so callers must be ready to show nothing.
    /// </summary>
    public override NativeAdResources? RetrieveNativeAdResources()
    {
        Log.Error("[AdmobAdsSystem.RetrieveNativeAdResources]" + NativeMissing);
        return null;
    }

    /// <summary>
    /// Logs only: the display objects are neither kept nor registered.
    /// </summary>
    public override void RegisterNativeAdResources(NativeAdDisplayObjects objects) =>
        Log.Error("[AdmobAdsSystem.GetNativeAdResources]" + NativeMissing);
}
