using Bublo.Platform.Sdk.Consent;
using Norvik;

namespace Bublo.Tests.Ads;

public class AdPhaseTests
{
    [Theory]
    [InlineData(4096, 100, 200, 300)]
    [InlineData(1536, 200, 400, 600)]   // 1.5 GB under the 2 GB limit
    public void PhasesAdvanceWithPlayedTime(int memoryMB, int high, int medium, int normal)
    {
        using var w = new AdsWorld(memoryMB: memoryMB);
        var (ads, _) = w.Manager();
        w.RunStartup(ads);
        Assert.Equal(AdPhase.NO_ADS, ads.CurrentAdPhase);
        var changes = new List<(AdPhase, int)>();
        ads.OnAdPhaseChanged += p => changes.Add((p, ads.PlayedSeconds));
        w.World.StepSeconds(normal + 15, 0.5);
        Assert.Equal(new[] { (AdPhase.HIGH_CPM, high), (AdPhase.MEDIUM_CPM, medium), (AdPhase.NORMAL_CPM, normal) }, changes);
        Assert.Single(w.Lines("HIGH_CPM phase started"));
        Assert.False(ads.IsPhaseTimerRunning);
        Assert.Equal(normal, w.Prefs.GetInt(AdsManager.PLAYED_TIME_PPKEY));
    }

    [Theory]
    [InlineData(250, AdPhase.MEDIUM_CPM, true)]
    [InlineData(300, AdPhase.NORMAL_CPM, false)]
    [InlineData(5000, AdPhase.NORMAL_CPM, false)]
    public void Stored_time_picks_the_start_phase_without_a_log(int stored, AdPhase phase, bool timer)
    {
        using var w = new AdsWorld();
        w.Prefs.SetInt(AdsManager.PLAYED_TIME_PPKEY, stored);
        var (ads, _) = w.Manager();
        w.RunStartup(ads);
        Assert.Equal(phase, ads.CurrentAdPhase);
        Assert.Equal(timer, ads.IsPhaseTimerRunning);
        Assert.Empty(w.Lines("phase started"));
        if (!timer) return;
        w.World.StepSeconds(55, 0.5);
        Assert.Single(w.Lines("NORMAL_CPM phase started"));
        Assert.Equal(300, ads.PlayedSeconds);
    }

    // Expected phase changes as (phase, played seconds) within 250 s of play.
    [Theory]
    [InlineData("{\"TimeHighCPM\": 5}", "HIGH_CPM@100 MEDIUM_CPM@110 NORMAL_CPM@210")]
    [InlineData("{\"TimeHighCPM\": 2147483647}", "HIGH_CPM@100")]   // a length this long never ends
    [InlineData("{\"TimeNoAds\": 2147483647, \"TimeHighCPM\": 2147483647, \"TimeMediumCPM\": 2147483647}", "")]
    public void RemotePhaseLengthsMoveOneStepPerTick(string document, string expected)
    {
        using var w = new AdsWorld();
        w.Services.AdSettings = document;
        var (ads, _) = w.Manager();
        w.RunStartup(ads);
        var changes = new List<string>();
        ads.OnAdPhaseChanged += p => changes.Add(p + "@" + ads.PlayedSeconds);
        w.World.StepSeconds(255, 0.5);
        Assert.Equal(expected, string.Join(' ', changes));
        Assert.Equal(expected.EndsWith("NORMAL_CPM@210", StringComparison.Ordinal), !ads.IsPhaseTimerRunning);
    }

    [Fact]
    public void Avoid_no_ads_phase_starts_in_normal_with_a_one_second_interval()
    {
        using var w = new AdsWorld(memoryMB: 1024);
        var (ads, _) = w.Manager(a => a.m_avoidNoAdsPhaseForTest = true);
        w.RunStartup(ads);
        Assert.Equal(AdPhase.NORMAL_CPM, ads.CurrentAdPhase);
        Assert.Equal(1f, ads.TimeBetweenFullScreenAdShow);
        Assert.Contains("Low-end device (Limit: 2GB)", w.World.Log.Messages);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("not json", false)]
    [InlineData("[1,2]", false)]
    [InlineData("{\"TimeNoAds\": -5, \"TimeBetweenFullScreenAds\": -2, \"ActionWithANR\": 1}", true)]
    public void SettingsFallBackOnGarbageAndLoseNegatives(string document, bool success)
    {
        using var w = new AdsWorld();
        w.Services.AdSettings = document;
        var (ads, _) = w.Manager();
        w.RunStartup(ads);
        Assert.Single(w.Lines(success ? "[AdsManager.GetAdsInfoFromRemoteConfig] SUCCESS" : "ERROR retrieving json from RemoteConfig with key 'AdSettings'"));
        if (!success) { Assert.Equal(100, ads.AdsInfo.TimeNoAds); return; }
        Assert.Equal(0, ads.AdsInfo.TimeNoAds);
        Assert.Equal(-2f, ads.AdsInfo.TimeBetweenFullScreenAds);
        Assert.Equal(100, ads.AdsInfo.TimeHighCPM);   // a missing key keeps its default
    }

    [Theory]
    [InlineData("\"NaN\"")]
    [InlineData("\"Infinity\"")]
    [InlineData("\"-Infinity\"")]
    [InlineData("1e39")]
    [InlineData("-1e39")]
    public void A_full_screen_interval_that_is_not_a_finite_number_takes_its_default_with_a_line(string value)
    {
        using var w = new AdsWorld();
        w.Services.AdSettings = "{\"TimeNoAds\": 0, \"TimeBetweenFullScreenAds\": " + value + "}";
        var (ads, _) = w.Manager();
        w.RunStartup(ads);
        Assert.Equal(30f, ads.AdsInfo.TimeBetweenFullScreenAds);
        Assert.Equal(0, ads.AdsInfo.TimeNoAds);   // the other fields are kept
        Assert.Single(w.Lines("[AdsManager.GetAdsInfoFromRemoteConfig] TimeBetweenFullScreenAds is not a finite number; using its default 30"));
    }

    [Theory]
    [InlineData(2560, "2")]
    [InlineData(3584, "4")]
    public void Low_memory_event_once_per_run_with_memory_rounded_to_even(int memoryMB, string reported)
    {
        using var w = new AdsWorld(memoryMB: memoryMB);
        var (ads, _) = w.Manager(start: false);
        w.Engine.RaiseLowMemory();
        ads.ForceLowMemoryEvent();
        var e = Assert.Single(w.Services.Sent);
        Assert.Equal("low_memory", e.Name);
        Assert.Equal(new[] { ("memory", reported), ("model", "Test Phone"), ("action", "none") }, e.Params);
    }
}

public class ConsentAndNetworkTests
{
    [Fact]
    public void Consent_not_required_loads_but_does_not_show_the_form()
    {
        using var w = new AdsWorld(DebugGeography.NotEEA);
        var (ads, _) = w.Manager();
        w.RunStartup(ads);
        var lines = w.World.Log.Messages;
        int i = lines.ToList().IndexOf("Consent info updated");
        Assert.True(i >= 0);
        Assert.Equal("PrivacyOptionsRequirementStatus: NotRequired", lines[i + 1]);
        Assert.Contains("Can request Ads", lines);
        Assert.Equal(0, w.Form.Shown);
        Assert.False(ads.IsUserUnderGDPR);
        Assert.True(ads.IsConsentProcessCompleted);
    }

    [Fact]
    public void Consent_region_raises_modification_before_the_form_and_starts_after_it()
    {
        using var w = new AdsWorld(DebugGeography.EEA);
        var (ads, _) = w.Manager();
        int shownAtModification = -1;
        ads.OnConsentFormModificationEnabled += () => shownAtModification = w.Form.Shown;
        w.RunStartup(ads);
        Assert.Equal(0, shownAtModification);
        Assert.Equal(1, w.Form.Shown);
        Assert.True(ads.IsUserUnderGDPR && ads.IsConsentFormModificationEnabled());
        Assert.Equal(ConsentStatus.Obtained, w.Consent.ConsentStatus);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Manual_release_shows_the_form_before_or_after_it_arrives(bool releaseFirst)
    {
        using var w = new AdsWorld(DebugGeography.EEA);
        var (ads, _) = w.Manager(a => a.m_manualConsentShow = true);
        if (releaseFirst) ads.ShowConsentFormToInitialize();
        w.World.Step(10);
        Assert.Equal(releaseFirst ? 1 : 0, w.Form.Shown);
        if (!releaseFirst) ads.ShowConsentFormToInitialize();
        w.RunStartup(ads);
        Assert.Equal(1, w.Form.Shown);
    }

    [Theory]
    [InlineData(3, "Error 3: Publishers misconfig. Initialize Ad System", true)]
    [InlineData(2, "Error 2: Unkown", false)]
    public void Update_error_three_starts_ads_and_others_fail(int code, string line, bool starts)
    {
        using var w = new AdsWorld(DebugGeography.EEA);
        w.Consent.Options.UpdateErrorCode = code;
        var (ads, _) = w.Manager();
        w.World.Step(30);
        Assert.Contains(line, w.World.Log.Messages);
        Assert.Equal(0, w.Form.Shown);
        Assert.Equal(starts, ads.IsAdSystemRunning);
        Assert.Equal(starts ? InitializationStatus.PASS : InitializationStatus.FAIL, ads.initializationStatus);
    }

    [Fact]
    public void Retried_start_runs_the_startup_once()
    {
        using var w = new AdsWorld();
        w.Consent.Options.UpdateErrorCode = 2;
        var (ads, _) = w.Manager();
        w.World.Step(5);
        w.Consent.Options.UpdateErrorCode = null;
        ads.StartInitialization();
        w.RunStartup(ads);
        ads.StartInitialization();
        w.World.Step(5);
        Assert.Single(w.Lines("Retrieving AdsInfo"));
    }

    // the EEA, the UK, Switzerland and the outermost regions with codes of their own ask; a country that cannot be read asks too
    [Theory]
    [InlineData("DE", true)]
    [InlineData("GB", true)]
    [InlineData("CH", true)]
    [InlineData("RE", true)]
    [InlineData("GF", true)]
    [InlineData("IC", true)]
    [InlineData("EA", true)]
    [InlineData("AX", true)]
    [InlineData("MF", true)]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("US", false)]
    [InlineData("MX", false)]
    [InlineData("419", false)]
    [InlineData("RU", false)]
    public void Consent_region_from_the_country_and_an_unknown_country_asks(string? country, bool asks)
    {
        using var w = new AdsWorld(DebugGeography.Disabled, country);
        var (ads, _) = w.Manager();
        w.RunStartup(ads);
        Assert.Equal(asks ? 1 : 0, w.Form.Shown);
        Assert.Equal(asks, ads.IsUserUnderGDPR);
        Assert.Equal(string.IsNullOrEmpty(country), w.Lines("[ConsentPlatform] Country: UNKNOWN; asking for consent").Count == 1);
    }

    [Theory]
    [InlineData("RU", Region.NONE, AdsNetworkType.LEVELPLAY)]
    [InlineData("RU", Region.NON_RUSSIA, AdsNetworkType.ADMOB)]
    [InlineData(null, Region.NONE, AdsNetworkType.ADMOB)]
    public void Region_moves_formats_to_LevelPlay_unless_forced(string? country, Region forced, AdsNetworkType expected)
    {
        using var w = new AdsWorld(country: country);
        var (ads, _) = w.Manager(a => { a.m_debugRegion = forced; a.m_adsToUse = new[] { true, true, false, false, true, false }; });
        var types = new List<AdsNetworkType>();
        // the network table as the region check left it (the placeholder then withdraws every LEVELPLAY format)
        ads.OnLogSent += (l, _) => { if (l.StartsWith("Country: ", StringComparison.Ordinal)) types.Add(ads.m_networkTypes[0]); };
        w.RunStartup(ads);
        Assert.Contains($"Country: {country ?? "UNKNOWN"}, Region: {(forced == Region.NONE ? (country == "RU" ? "RUSSIA" : "NON_RUSSIA") : forced.ToString())}", w.World.Log.Messages);
        if (forced != Region.NONE) Assert.Single(w.Lines($"FORCED REGION: {forced}"));
        Assert.Equal(expected == AdsNetworkType.ADMOB, ads.IsUsingAdFormat(AdFormat.BANNER));
        Assert.Equal(expected == AdsNetworkType.LEVELPLAY ? InitializationStatus.PENDING : InitializationStatus.PASS, ads.initializationStatus);
        Assert.False(ads.IsUsingAdFormat(AdFormat.REWARDED));
    }

    [Theory]
    [InlineData(0, "User experienced ANRs before, but Ads will continue normally", true, true)]
    [InlineData(1, "User experienced ANRs before, Ads will be served by LevelPlay", false, false)]
    [InlineData(2, "User experienced ANRs before, Ads will be disabled", false, false)]
    public void ANR_history_decides_the_networks(int action, string line, bool regionChecked, bool adsOn)
    {
        using var w = new AdsWorld();
        w.Prefs.SetInt(SystemControlNVK.PP_ANR_AMOUNT, 1);
        w.Services.AdSettings = new System.Text.Json.Nodes.JsonObject { ["ActionWithANR"] = action }.ToJsonString();
        var (ads, _) = w.Manager();
        w.RunStartup(ads);
        Assert.Single(w.Lines(line));
        Assert.Equal(regionChecked, w.Lines("Country: ").Count > 0);
        Assert.Equal(adsOn, ads.IsUsingAdFormat(AdFormat.INTERSTITIAL));
    }

    [Fact]
    public void X3M_combination_keeps_the_later_formats_on_AdMob()
    {
        using var w = new AdsWorld();
        var (ads, _) = w.Manager(start: false);
        ads.SetAdNetworks(AdNetworksChoosen.ADMOB_X3M);
        Assert.Equal(new[] { AdsNetworkType.X3M, AdsNetworkType.X3M, AdsNetworkType.X3M, AdsNetworkType.ADMOB, AdsNetworkType.ADMOB, AdsNetworkType.ADMOB }, ads.m_networkTypes);
    }

    [Fact]
    public void Decision_is_kept_in_the_data_folder_and_a_garbage_file_asks_again()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bublo-consent-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, ConsentInformation.DecisionFileName);
        try
        {
            using (var w = new AdsWorld(DebugGeography.EEA))
            {
                var c = new ConsentInformation(w.Engine, new ConsentSdkOptions { Latency = TimeSpan.Zero, Geography = DebugGeography.EEA, DecisionFile = file });
                Assert.False(c.CanRequestAds());   // nothing updated yet
                c.Update(new ConsentRequestParameters(), _ => { });
                w.World.Step(2);
                Assert.Equal(ConsentStatus.Required, c.ConsentStatus);
                c.LoadForm((f, _) => f!.Show(_ => { }));
                w.World.Step(4);
                Assert.True(File.Exists(file));

                var again = new ConsentInformation(w.Engine, new ConsentSdkOptions { Latency = TimeSpan.Zero, Geography = DebugGeography.EEA, DecisionFile = file });
                again.Update(new ConsentRequestParameters(), _ => { });
                w.World.Step(2);
                Assert.Equal(ConsentStatus.Obtained, again.ConsentStatus);

                File.WriteAllText(file, "{broken");
                var third = new ConsentInformation(w.Engine, new ConsentSdkOptions { Latency = TimeSpan.Zero, Geography = DebugGeography.EEA, DecisionFile = file });
                third.Update(new ConsentRequestParameters(), _ => { });
                w.World.Step(2);
                Assert.Equal(ConsentStatus.Required, third.ConsentStatus);
                Assert.NotEmpty(w.Lines("[ConsentPlatform] the stored decision is unreadable"));
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
