/*
 * Decides which ad phase the player is in from total played seconds, with separate phase limits
 * for low-memory and other devices. Start-up calls the steps in a fixed order:
 * GetAdsInfoFromRemoteConfig fills m_adsInfo, SetDeviceMemoryClass compares device memory with its
 * limit, and InitPhases combines both with the stored time. Unless the last phase is already
 * reached, PhaseTimer then adds time, saves it and moves the phase forward until NORMAL_CPM. The
 * low-memory handler is separate and reports at most one event per manager.
 */
using System.Collections;
using System.Globalization;

using Bublo.Platform.Device;
using Bublo.Platform.Engine;

namespace Norvik;

public sealed partial class AdsManager
{
    public const string REMOTE_CONFIG_JSON_NAME = "AdSettings";
    public const string PLAYED_TIME_PPKEY = "tSy6F9)@LCBjldNik1+d86%";
    /// <summary>
    /// Serves both as the wait between saves and as the amount added per save, so played time grows
    /// in steps of 10.
    /// </summary>
    public const int PHASES_ELAPSED_SECONDS = 10;

    private RemoteConfigStructure m_adsInfo = new();
    private AdPhase m_currentAdPhase = AdPhase.NORMAL_CPM;
    private bool m_isLowMemoryDevice;
    /// <summary>
    /// Total played seconds across runs, loaded by InitPhases and advanced only by PhaseTimer, so
    /// it stops growing once NORMAL_CPM is reached.
    /// </summary>
    private int m_lastStoredTime;
    private bool m_hasLowMemoryWarning;
    private Routine? _phaseTimer;

    public bool IsLowMemoryDevice => m_isLowMemoryDevice;
    public int PlayedSeconds => m_lastStoredTime;
    public bool IsPhaseTimerRunning => _phaseTimer != null && !_phaseTimer.IsDone;

    private Preferences Prefs => Engine.GetService<Preferences>() ?? SetMemoryPrefs();

    /// <summary>
    /// Registers the new store with the engine so that later reads of Prefs find this same object;
    /// otherwise a value set by one PhaseTimer step would be gone at the next.
    /// </summary>
    private Preferences SetMemoryPrefs()
    {
        var p = new Preferences(null);
        Engine.SetService(p);
        return p;
    }

    /// <summary>
    /// Leaves m_adsInfo usable whatever the service returns: blank text or a failed parse gives a
    /// fresh object with the built-in values. RemoveNegatives runs last, on both outcomes, so later
    /// steps need not check for negative settings.
    /// </summary>
    private void GetAdsInfoFromRemoteConfig()
    {
        Log("Retrieving AdsInfo", AdFormat.NONE, true);
        var text = Services.GetValue(REMOTE_CONFIG_JSON_NAME);
        var parsed = string.IsNullOrWhiteSpace(text) ? null : RemoteConfigStructure.Read(text, out _);
        if (parsed == null)
        {
            Log("[AdsManager.GetAdsInfoFromRemoteConfig]: ERROR retrieving json from RemoteConfig with key '" + REMOTE_CONFIG_JSON_NAME + "'", AdFormat.NONE, true);
            m_adsInfo = new RemoteConfigStructure();
        }
        else
        {
            m_adsInfo = parsed;
            Log("[AdsManager.GetAdsInfoFromRemoteConfig] SUCCESS", AdFormat.NONE, true);
            // "NaN" or 1e39 would read as an interval no ad ever passes
            foreach (var (field, fallback) in m_adsInfo.ReplaceNonFinite())
                Log("[AdsManager.GetAdsInfoFromRemoteConfig] " + field + " is not a finite number; using its default "
                    + fallback.ToString(CultureInfo.InvariantCulture), AdFormat.NONE, true);
        }
        m_adsInfo.RemoveNegatives();
    }

    private static float SystemMemoryGB() => DeviceMemory.SystemMemoryMB() * (1f / 1024f);

    private void SetDeviceMemoryClass()
    {
        float gb = SystemMemoryGB();
        Log("Device memory: " + gb.ToString(CultureInfo.InvariantCulture) + " GB", AdFormat.NONE, true);
        // This is the same object as m_adsInfo, not a copy, so the test values written below also
        // reach InitPhases and InitializeSDKs.
        var info = m_adsInfo;
        if (m_avoidNoAdsPhaseForTest)
        {
            info.TimeNoAds = info.TimeHighCPM = info.TimeMediumCPM = 0;
            info.LowEndTimeNoAds = info.LowEndTimeHighCPM = info.LowEndTimeMediumCPM = 0;
            info.TimeBetweenFullScreenAds = 1f;
        }
        // The comparison is strict: with a limit of 2, a device reporting 2.0 GB counts as
        // high-end and one reporting 1.9 GB as low-end.
        m_isLowMemoryDevice = gb < info.RAM_Limit_GB;
        Log(string.Format(CultureInfo.InvariantCulture, "Time between fullscreen ads: {0}", info.TimeBetweenFullScreenAds), AdFormat.NONE, true);
        Log((m_isLowMemoryDevice ? "Low" : "High") + string.Format(CultureInfo.InvariantCulture, "-end device (Limit: {0}GB)", info.RAM_Limit_GB), AdFormat.NONE, true);
        Log($"NoAds time. high-end: {info.TimeNoAds}. low-end: {info.LowEndTimeNoAds}", AdFormat.NONE, true);
        Log($"HighCPM time. high-end: {info.TimeHighCPM}. low-end: {info.LowEndTimeHighCPM}", AdFormat.NONE, true);
        Log($"MediumCPM time. high-end: {info.TimeMediumCPM}. low-end: {info.LowEndTimeMediumCPM}", AdFormat.NONE, true);
    }

    /// <summary>
    /// Each limit is compared with total played time, so it marks when a phase ends, not how long
    /// it lasts. With limits 30, 60 and 90, a stored time of 20 gives NO_ADS, 50 gives HIGH_CPM, 60
    /// gives MEDIUM_CPM, and 90 gives NORMAL_CPM with no timer started.
    /// </summary>
    private void InitPhases()
    {
        int t = m_lastStoredTime = Prefs.GetInt(PLAYED_TIME_PPKEY, 0);
        bool low = m_isLowMemoryDevice;
        long noAds = m_adsInfo.GetPhaseTime(AdPhase.NO_ADS, low);
        long high = m_adsInfo.GetPhaseTime(AdPhase.HIGH_CPM, low);
        long medium = m_adsInfo.GetPhaseTime(AdPhase.MEDIUM_CPM, low);
        if (t < noAds) m_currentAdPhase = AdPhase.NO_ADS;
        else if (t >= medium)
        {
            m_currentAdPhase = AdPhase.NORMAL_CPM;
            return;
        }
        else m_currentAdPhase = t >= high ? AdPhase.MEDIUM_CPM : AdPhase.HIGH_CPM;
        _phaseTimer = StartCoroutine(PhaseTimer(PHASES_ELAPSED_SECONDS));
    }

    /// <summary>
    /// Saves after each wait, so quitting loses less than one interval of progress. The phase moves
    /// at most one step per wait, even if the new time is already past the next limit as well.
    /// </summary>
    private IEnumerator PhaseTimer(int saveIntervalSeconds)
    {
        var wait = new WaitForSecondsRealtime(saveIntervalSeconds);
        while (m_currentAdPhase != AdPhase.NORMAL_CPM)
        {
            yield return wait;
            m_lastStoredTime += saveIntervalSeconds;
            var prefs = Prefs;
            prefs.SetInt(PLAYED_TIME_PPKEY, m_lastStoredTime);
            prefs.Save();
            // With a limit of 60 and a stored time of 55, the next wait gives 65 and the phase
            // changes then, not exactly at 60.
            if (m_lastStoredTime < m_adsInfo.GetPhaseTime(m_currentAdPhase, m_isLowMemoryDevice)) continue;
            // Relies on AdPhase values being consecutive in the order NO_ADS, HIGH_CPM,
            // MEDIUM_CPM, NORMAL_CPM; reordering the enum would break both this step and the
            // loop's end condition.
            m_currentAdPhase = (AdPhase)((int)m_currentAdPhase + 1);
            Log(PhaseName(m_currentAdPhase) + " phase started", AdFormat.NONE, true);
            OnAdPhaseChanged?.Invoke(m_currentAdPhase);
            if (IsUsingAdFormat(AdFormat.BANNER) && m_hasToShowBanner && !IsAdFormatShowing(AdFormat.BANNER))
                _bannerReset = StartCoroutine(ResetBannerSystem());
        }
        _phaseTimer = null;
    }

    private static string PhaseName(AdPhase p) => p switch
    {
        AdPhase.NO_ADS => "NO_ADS",
        AdPhase.HIGH_CPM => "HIGH_CPM",
        AdPhase.MEDIUM_CPM => "MEDIUM_CPM",
        _ => "NORMAL_CPM",
    };

    /// <summary>Runs the low-memory handler as the platform's warning would.</summary>
    public void ForceLowMemoryEvent() => OnLowMemory();

    private void OnLowMemory()
    {
        if (m_hasLowMemoryWarning) return;
        m_hasLowMemoryWarning = true;
        var services = Services;
        if (!services.CanSendEvents) return;
        // Halves round to the even number, so 2560 MB (2.5 GB) is reported as 2 and 3584 MB (3.5
        // GB) as 4.
        int memory = (int)MathF.Round(SystemMemoryGB(), MidpointRounding.ToEven);
        services.SendEvent("low_memory",
            ("memory", memory.ToString(CultureInfo.InvariantCulture)),
            ("model", DeviceMemory.Model()),
            ("action", "none"));
    }
}
