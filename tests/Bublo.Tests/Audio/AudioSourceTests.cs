using Bublo.Platform.Audio;
using Bublo.Platform.Engine;

namespace Bublo.Tests.Audio;

public class AudioSourceTests
{
    private static AudioSource Source(TestWorld w, float length, float pitch = 1f, bool loop = false)
    {
        var s = w.Create("src").AddComponent<AudioSource>();
        s.Clip = AudioClip.Create("clip", length);
        s.Pitch = pitch;
        s.Loop = loop;
        return s;
    }

    [Theory]
    [InlineData(1f, 1f, 0.95, 1.05)]
    [InlineData(1f, 2f, 0.45, 0.55)]   // double speed halves the length
    [InlineData(1f, 0.5f, 1.9, 2.1)]
    [InlineData(0.5f, 0f, 4.9, 5.1)]   // zero pitch is held at the minimum, so it still ends
    [InlineData(0.5f, -3f, 4.9, 5.1)]
    public void A_clip_stops_after_its_length_divided_by_pitch(float length, float pitch, double stillPlaying, double stopped)
    {
        using var w = new TestWorld();
        var s = Source(w, length, pitch);
        s.Play();
        w.StepSeconds(stillPlaying);
        Assert.True(s.IsPlaying);
        w.StepSeconds(stopped - stillPlaying);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Playing_time_is_real_time_even_when_the_game_is_paused()
    {
        using var w = new TestWorld();
        w.Engine.Time.TimeScale = 0f;
        var s = Source(w, 0.5f);
        s.Play();
        w.StepSeconds(0.6);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_wraps_its_time()
    {
        using var w = new TestWorld();
        var s = Source(w, 0.5f, loop: true);
        s.Play();
        w.StepSeconds(3.2);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0.15f, 0.25f);
        s.Loop = false;  // turned off live: ends at the end of the current pass
        w.StepSeconds(0.35);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Mixer_volume_in_decibels_scales_the_effective_volume_live()
    {
        using var w = new TestWorld();
        var mixer = new AudioMixer("Main");
        var s = Source(w, 10f);
        s.OutputAudioMixerGroup = mixer.Master;
        s.Volume = 0.8f;
        s.Play();
        Assert.Equal(0.8f, s.EffectiveVolume, 4);
        mixer.SetFloat("volume", -80f);
        Assert.Equal(0f, s.EffectiveVolume);
        mixer.SetFloat("volume", -6.0206f);
        Assert.Equal(0.4f, s.EffectiveVolume, 3);
        mixer.SetFloat("volume", 0f);
        Assert.Equal(0.8f, s.EffectiveVolume, 4);
        s.Mute = true;
        Assert.Equal(0f, s.EffectiveVolume);
        Assert.False(mixer.SetFloat("pitch", 1f));
        s.Volume = 7f;
        Assert.Equal(1f, s.Volume);
    }

    [Fact]
    public void Play_on_awake_plays_when_enabled_and_disabling_stops()
    {
        using var w = new TestWorld();
        var go = w.Create("celebration");
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.Clip = AudioClip.Create("cheer", 2f);
        s.PlayOnAwake = true;
        w.Step();
        Assert.False(s.IsPlaying);
        go.SetActive(true);
        Assert.True(s.IsPlaying);
        w.Step(10);
        go.SetActive(false);
        Assert.False(s.IsPlaying);
        go.SetActive(true);  // enabled again: plays again from the start
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Destroying_the_object_stops_its_voices_and_the_system_forgets_it()
    {
        using var w = new TestWorld();
        var s = Source(w, 5f);
        s.Play();
        s.PlayOneShot(AudioClip.Create("pop", 5f));
        w.Step();
        var system = w.Engine.GetRequiredService<AudioSystem>();
        Assert.Equal(1, system.PlayingCount);
        w.Engine.Destroy(s.GameObject);
        w.Step(2);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, system.PlayingCount);
    }

    [Fact]
    public void One_shots_overlap_without_replacing_the_clip()
    {
        using var w = new TestWorld();
        var s = w.Create().AddComponent<AudioSource>();
        var pop = AudioClip.Create("pop", 0.3f);
        s.PlayOneShot(pop);
        w.StepSeconds(0.2);
        s.PlayOneShot(pop, 0.5f);
        Assert.Null(s.Clip);
        w.StepSeconds(0.2);
        Assert.True(s.IsPlaying);   // the second is still sounding
        w.StepSeconds(0.15);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_play_restarts()
    {
        using var w = new TestWorld();
        var s = Source(w, 1f);
        s.Play();
        w.StepSeconds(0.5);
        s.Pause();
        float at = s.Time;
        w.StepSeconds(2);
        Assert.False(s.IsPlaying);
        Assert.Equal(at, s.Time);
        s.UnPause();
        w.StepSeconds(0.4);
        Assert.True(s.IsPlaying);
        s.Play();
        Assert.Equal(0f, s.Time);
        w.StepSeconds(0.9);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Playing_a_disabled_source_or_no_clip_does_nothing()
    {
        using var w = new TestWorld();
        var s = Source(w, 1f);
        s.Enabled = false;
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.True(w.Log.Contains("disabled audio source"));
        var empty = w.Create().AddComponent<AudioSource>();
        empty.Play();
        empty.PlayOneShot(null);
        Assert.False(empty.IsPlaying);
    }
}
