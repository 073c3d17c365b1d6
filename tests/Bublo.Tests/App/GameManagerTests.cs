using Bublo.Game.App;
using Bublo.Platform.Engine;

namespace Bublo.Tests.App;

public class GameManagerTests
{
    [Fact]
    public void First_start_writes_defaults_and_reads_counters()
    {
        using var w = new AppWorld().Boot();
        Assert.Equal(1, w.Prefs.GetInt("PP_Audio", -1));
        Assert.Equal(0, w.Prefs.GetInt("PP_Rumble", -1));
        Assert.True(w.Game.Audio);
        Assert.Equal(0, w.Game.totalCompletedPuzzles);
        Assert.Equal(0, w.Game.fiveCompletedPuzzlesBurstCount);
        Assert.False(w.Prefs.HasKey("PP_TotalCompletedPuzzles"));
        Assert.True(w.Game.audioMixer!.GetFloat("volume", out var db));
        Assert.Equal(0f, db);
    }

    [Fact]
    public void Stored_sound_off_mutes_the_mixer_at_start()
    {
        var prefs = new Preferences(null);
        prefs.SetInt("PP_Audio", 0);
        prefs.SetInt("PP_Rumble", 2);
        using var w = new AppWorld(prefs).Boot();
        Assert.False(w.Game.Audio);
        Assert.Equal(2, w.Game.Rumble);
        w.Game.audioMixer!.GetFloat("volume", out var db);
        Assert.Equal(-80f, db);
    }

    [Fact]
    public void Every_fifth_picture_across_runs_reaches_analytics()
    {
        var prefs = new Preferences(null);
        using (var run1 = new AppWorld(prefs).Boot())
        {
            for (int i = 0; i < 3; i++) run1.Game.CompletePuzzle();
            Assert.Empty(run1.Analytics.Sent);
        }
        using var run2 = new AppWorld(prefs).Boot();
        Assert.Equal(3, run2.Game.totalCompletedPuzzles);
        Assert.Equal(3, run2.Game.fiveCompletedPuzzlesBurstCount);
        run2.Game.CompletePuzzle();
        Assert.Empty(run2.Analytics.Sent);
        run2.Game.CompletePuzzle();

        var (name, ps) = Assert.Single(run2.Analytics.Sent);
        Assert.Equal("pop_puzzles_completed", name);
        var p = Assert.Single(ps);
        Assert.Equal("cuantity", p.Key);
        Assert.Equal("5", p.Value);
        Assert.Equal(0, prefs.GetInt("PP_FiveCompletedPuzzlesBurstCount", -1));
        Assert.Equal(5, prefs.GetInt("PP_TotalCompletedPuzzles"));

        for (int i = 0; i < 5; i++) run2.Game.CompletePuzzle();
        Assert.Equal(2, run2.Analytics.Sent.Count);
        Assert.Equal(10, run2.Game.totalCompletedPuzzles);
    }

    [Fact]
    public void First_interstitial_of_a_run_is_swallowed()
    {
        using var w = new AppWorld().Boot();
        w.Game.CompletePuzzle();
        w.Game.ShowInterstitial();
        w.World.Step(2);
        Assert.Equal(0, w.Ads.Requests);
        w.Game.ShowInterstitial();
        w.World.Step(2);
        w.Game.CompletePuzzle();
        w.Game.ShowInterstitial();
        w.World.Step(2);
        Assert.Equal(2, w.Ads.Requests);
    }

    [Fact]
    public void An_interstitial_needs_a_picture_completed_since_the_last_full_screen_ad()
    {
        using var w = new AppWorld().Boot();
        w.Game.skipFirstAd = false;
        void Ask() { w.Game.ShowInterstitial(); w.World.Step(2); }

        Ask();   // screens changed, nothing played yet
        Assert.Equal(0, w.Ads.Requests);
        w.Game.CompletePuzzle();
        Ask();
        Assert.Equal(1, w.Ads.Requests);
        Ask();   // back home again with no new picture
        Ask();
        Assert.Equal(1, w.Ads.Requests);
        w.Game.CompletePuzzle();
        w.Game.ForgetPlayForAds();   // a rest in between
        Ask();
        Assert.Equal(1, w.Ads.Requests);
        w.Game.CompletePuzzle();
        Ask();
        Assert.Equal(2, w.Ads.Requests);
        Assert.Equal(4, w.World.Log.Count("[GameManager] No picture completed since the last full-screen ad; no interstitial."));
    }

    [Theory]
    [InlineData(10, 1)]   // the celebration ends in time: the ad follows
    [InlineData(25, 0)]   // still busy after 20 s: the ad is dropped, and a calm screen later brings none
    public void An_interstitial_waits_at_most_twenty_seconds_for_a_busy_screen(double busySeconds, int shown)
    {
        using var w = new AppWorld().Boot();
        w.Game.skipFirstAd = false;
        var busy = w.World.Create("celebration").AddComponent<Bublo.Game.Gameplay.Celebration>();
        busy.PlayOnStart = false;
        w.Game.CompletePuzzle();
        w.Game.ShowInterstitial();
        w.World.StepSeconds(busySeconds);
        Assert.Equal(0, w.Ads.Requests);
        w.Engine.Destroy(busy.GameObject);
        w.World.StepSeconds(5);
        Assert.Equal(shown, w.Ads.Requests);
        Assert.Equal(1 - shown, w.World.Log.Count("[GameManager] The screen stayed busy; interstitial dropped."));
    }

    [Fact]
    public void Test_mode_swallows_every_interstitial_with_its_line()
    {
        using var w = new AppWorld().Boot();
        w.Game.test_mode_noAds_editor = true;
        for (int i = 0; i < 3; i++) w.Game.ShowInterstitial();
        Assert.Equal(0, w.Ads.Requests);
        Assert.Equal(3, w.World.Log.Count("Dont show interstitial ad, TEST MODE IS ACTIVE"));
        // test mode does not use up the skip of the first request
        Assert.True(w.Game.skipFirstAd);
    }

    [Fact]
    public void Vibration_button_cycles_modes_with_a_sample()
    {
        using var w = new AppWorld().Boot();
        var seen = new List<(int Mode, int Calls)>();
        for (int i = 0; i < 4; i++)
        {
            int before = w.Haptics.Calls.Count;
            w.Game.ChangeRumble();
            seen.Add((w.Game.Rumble, w.Haptics.Calls.Count - before));
            Assert.Equal(w.Game.Rumble, w.Prefs.GetInt("PP_Rumble"));
        }
        Assert.Equal(new[] { (1, 1), (2, 0), (0, 1), (1, 1) }, seen);
        Assert.Equal(new[] { "impact", "selection", "impact" }, w.Haptics.Calls);

        w.Game.Rumble = 7;
        w.Game.DoRumble();
        Assert.Equal(3, w.Haptics.Calls.Count);
    }

    [Fact]
    public void Toggle_audio_twice_restores_mixer_and_preference()
    {
        using var w = new AppWorld().Boot();
        w.Game.ToggleAudio();
        w.Game.audioMixer!.GetFloat("volume", out var off);
        Assert.Equal((-80f, 0), (off, w.Prefs.GetInt("PP_Audio")));
        w.Game.ToggleAudio();
        w.Game.audioMixer.GetFloat("volume", out var on);
        Assert.Equal((0f, 1), (on, w.Prefs.GetInt("PP_Audio")));
    }

    [Fact]
    public void Camera_shake_haptics_move_the_camera_and_return_it()
    {
        using var w = new AppWorld();
        var cam = w.World.Create("cam");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        var haptics = new CameraShakeHaptics(w.Engine);
        haptics.ImpactMedium();
        w.World.Step(3);
        Assert.NotEqual(System.Numerics.Vector3.Zero, cam.Transform.LocalPosition);
        w.World.StepSeconds(0.5);
        Assert.Equal(System.Numerics.Vector3.Zero, cam.Transform.LocalPosition);
    }

    // An impact (0.15 over 0.25 s) then a light tick (0.05 over 0.12 s) after some frames of 1/60 s.
    [Theory]
    [InlineData(3, 12, true)]    // the impact still has 0.12 left: the tick must not end it at 0.17 s
    [InlineData(3, 17, false)]   // ...and the impact ends on time
    [InlineData(12, 18, true)]   // only 0.03 left: the tick takes over and runs to 0.32 s
    public void ALighterShakeNeverCutsAStrongerOneShort(int tickAtFrame, int checkAtFrame, bool shaking)
    {
        using var w = new AppWorld();
        var cam = w.World.Create("cam");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        var haptics = new CameraShakeHaptics(w.Engine);
        haptics.ImpactMedium();
        w.World.Step(tickAtFrame);
        haptics.Selection();
        w.World.Step(checkAtFrame - tickAtFrame);
        Assert.Equal(shaking, cam.GetComponent<CameraShake>()!.IsShaking);
    }

    [Fact]
    public void Back_key_raises_only_when_pressed_and_listened()
    {
        using var w = new AppWorld().Boot();
        w.World.Backend.InputDevice.SetKey(Key.Escape, true);
        w.World.Step();   // no listener: nothing to observe, and nothing throws
        w.World.Backend.InputDevice.SetKey(Key.Escape, false);
        w.World.Step();

        int raised = 0;
        AndroidNativeReturnController.GoBack handler = () => raised++;
        AndroidNativeReturnController.OnGoBack += handler;
        try
        {
            w.World.Backend.InputDevice.SetKey(Key.Escape, true);
            w.World.Step(3);
            Assert.Equal(1, raised);
        }
        finally { AndroidNativeReturnController.OnGoBack -= handler; }
    }
}
