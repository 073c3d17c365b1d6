using System.Collections;
using System.Globalization;
using Bublo.Platform.Audio;
using Bublo.Platform.Engine;

namespace Bublo.Game.App;

/// <summary>The game-wide state: sound, vibration mode, completed-picture counters, the interstitial gate, the chosen theme.</summary>
public sealed class GameManager : Singleton<GameManager>
{
    public const string PopPuzzlesCompletedEvent = "pop_puzzles_completed";
    public const string TestModeLine = "Dont show interstitial ad, TEST MODE IS ACTIVE";

    public GAME_Category current_puzzle_type = GAME_Category.Numeros;
    public bool enable_debug_logs;
    public AudioMixer? audioMixer;
    public AudioMixerGroup? audioMixerGroup;

    public bool Audio = true;
    public string PP_Audio = "PP_Audio";
    public int Rumble;
    public string PP_Rumble = "PP_Rumble";

    public int send_event_cuantity = 5;
    public int totalCompletedPuzzles;
    public const string TotalCompletedPuzzlesKey = "PP_TotalCompletedPuzzles";
    public string PP_TotalCompletedPuzzles = TotalCompletedPuzzlesKey;
    public int fiveCompletedPuzzlesBurstCount;
    public string PP_FiveCompletedPuzzlesBurstCount = "PP_FiveCompletedPuzzlesBurstCount";
    /// <summary>The total at the last report: saved with the counters before the report is sent, and sent again at start.</summary>
    public const string PP_PendingReport = "PP_PendingPuzzlesReport";

    public RumbleType rumbleType = RumbleType.None;
    /// <summary>Pictures completed in earlier runs, read once at start.</summary>
    public int CompletedBeforeThisRun { get; private set; }
    public bool test_mode_noAds_editor;
    public bool skipFirstAd = true;

    /// <summary>Vibration output; defaults to the engine's <see cref="IHaptics"/> service, else a camera shake.</summary>
    public IHaptics? Haptics { get; set; }
    /// <summary>Analytics output; defaults to the engine's <see cref="IGameAnalytics"/> service.</summary>
    public IGameAnalytics? Analytics { get; set; }
    /// <summary>Ads output; defaults to the engine's <see cref="IInterstitialAds"/> service.</summary>
    public IInterstitialAds? Ads { get; set; }

    private Preferences Prefs => GamePreferences.Of(Engine);

    protected override void Start()
    {
        var prefs = Prefs;
        if (!prefs.HasKey(PP_Audio)) prefs.SetInt(PP_Audio, 1);
        if (!prefs.HasKey(PP_Rumble)) prefs.SetInt(PP_Rumble, 0);
        SetAudio(prefs.GetInt(PP_Audio, 1) == 1);
        Rumble = prefs.GetInt(PP_Rumble, 0);
        totalCompletedPuzzles = prefs.HasKey(PP_TotalCompletedPuzzles) ? prefs.GetInt(PP_TotalCompletedPuzzles) : 0;
        CompletedBeforeThisRun = totalCompletedPuzzles;
        fiveCompletedPuzzlesBurstCount = prefs.HasKey(PP_FiveCompletedPuzzlesBurstCount) ? prefs.GetInt(PP_FiveCompletedPuzzlesBurstCount) : 0;
        prefs.Save();
        // a kill between the save and the report's storing loses no report: it is sent again, and stored once
        if (prefs.HasKey(PP_PendingReport)) SendCompletedEvent(prefs.GetInt(PP_PendingReport));
    }

    public void SetAudio(bool active)
    {
        Audio = active;
        audioMixer?.SetFloat("volume", active ? 0f : -80f);
    }

    public void ToggleAudio()
    {
        bool wasOn = Audio;
        Audio = !wasOn;
        audioMixer?.SetFloat("volume", wasOn ? -80f : 0f);
        Prefs.SetInt(PP_Audio, Audio ? 1 : 0);
    }

    public void ChangeRumble()
    {
        Rumble = (Rumble + 1) % 3;
        Prefs.SetInt(PP_Rumble, Rumble);
        DoRumble();
    }

    public void DoRumble()
    {
        switch (Rumble)
        {
            case 0: HapticsOut.Selection(); break;
            case 1: HapticsOut.ImpactMedium(); break;
        }
    }

    private IHaptics HapticsOut => Haptics ??= Engine.GetService<IHaptics>() ?? new CameraShakeHaptics(Engine);

    public void ShowInterstitial()
    {
        if (test_mode_noAds_editor)
        {
            Log.Info(TestModeLine);
            return;
        }
        if (skipFirstAd)
        {
            skipFirstAd = false;
            return;
        }
        var ads = Ads ?? Engine.GetService<IInterstitialAds>();
        // moving between screens alone never brings an ad: a picture must have been completed since the last one
        if (!PlayedSinceLastFullScreenAd)
        {
            Log.Info("[GameManager] No picture completed since the last full-screen ad; no interstitial.");
            return;
        }
        if (ads == null) Log.Info("[GameManager] Interstitial requested; no ads manager in this run.");
        else if (!_interstitialWaiting) StartCoroutine(ShowInterstitialWhenCalm(ads));
    }

    /// <summary>Longest wait for a celebration or a slide to end; an ad that is still not due by then is dropped.</summary>
    public const float InterstitialWaitLimitSeconds = 20f;

    private bool _interstitialWaiting;

    // the waiting routine ends with the object
    protected override void OnDisable() => _interstitialWaiting = false;

    // the ad never covers confetti, balloons or a picture half-way through its slide; the caller may start
    // the slide right after asking, so the screen is looked at from the next frame on
    private IEnumerator ShowInterstitialWhenCalm(IInterstitialAds ads)
    {
        _interstitialWaiting = true;
        float since = Time.RealtimeSinceStartup;
        yield return null;
        while (!Gameplay.ScreenCalm.IsCalm(Engine))
        {
            if (Time.RealtimeSinceStartup - since > InterstitialWaitLimitSeconds)
            {
                _interstitialWaiting = false;
                Log.Info("[GameManager] The screen stayed busy; interstitial dropped.");
                yield break;
            }
            yield return null;
        }
        _interstitialWaiting = false;
        // the daily limit can end play right after the picture that asked: no ad over the rest scene
        if (Parents.RestTimer.Of(Engine)?.Resting == true)
        {
            Log.Info("[GameManager] Time to rest; interstitial dropped.");
            yield break;
        }
        ads.ShowInterstitialAd();
    }

    // the full-screen ads shown when the last picture was completed; -1: no picture since start or since rest
    private int _adsShownAtLastPicture = -1;

    private int FullScreenAdsShown => (Ads ?? Engine.GetService<IInterstitialAds>())?.FullScreenAdsShown ?? 0;

    /// <summary>A picture was completed since the last full-screen ad (or since start).</summary>
    public bool PlayedSinceLastFullScreenAd => _adsShownAtLastPicture >= 0 && _adsShownAtLastPicture == FullScreenAdsShown;

    /// <summary>Play before a rest earns no ad after it.</summary>
    public void ForgetPlayForAds() => _adsShownAtLastPicture = -1;

    public void CompletePuzzle()
    {
        _adsShownAtLastPicture = FullScreenAdsShown;
        totalCompletedPuzzles++;
        fiveCompletedPuzzlesBurstCount++;
        var prefs = Prefs;
        bool report = fiveCompletedPuzzlesBurstCount >= send_event_cuantity;
        if (report)
        {
            fiveCompletedPuzzlesBurstCount = 0;
            prefs.SetInt(PP_PendingReport, totalCompletedPuzzles);
        }
        prefs.SetInt(PP_TotalCompletedPuzzles, totalCompletedPuzzles);
        prefs.SetInt(PP_FiveCompletedPuzzlesBurstCount, fiveCompletedPuzzlesBurstCount);
        // the counters first, the report after: a kill in between is mended at the next start
        prefs.Save();
        if (report) SendCompletedEvent(totalCompletedPuzzles);
    }

    /// <summary>Sends the report of the picture that made the total <paramref name="total"/>; stored once whatever repeats it.</summary>
    private void SendCompletedEvent(int total)
    {
        using var once = Bublo.Platform.Sdk.Analytics.EventStore.OnceOnly(PopPuzzlesCompletedEvent + "@" + total.ToString(CultureInfo.InvariantCulture));
        string cuantity = send_event_cuantity.ToString(CultureInfo.InvariantCulture);
        var analytics = Analytics ?? Engine.GetService<IGameAnalytics>();
        if (analytics == null)
        {
            Log.Info($"[GameManager] {PopPuzzlesCompletedEvent} (cuantity={cuantity}); no analytics in this run.");
            return;
        }
        analytics.Send(PopPuzzlesCompletedEvent, new[] { new KeyValuePair<string, object>("cuantity", cuantity) });
    }

    /// <summary>Development trace hook: writes nothing in this build.</summary>
    public void DebugLog(string text) => enable_debug_logs = false;
}
