using Bublo.Game.App;
using Bublo.Platform.Engine;

namespace Bublo.Tests.App;

public class AudioManagerTests
{
    [Fact]
    public void Music_change_fades_out_then_starts_the_new_clip_at_its_volume()
    {
        using var w = new AppWorld().Boot();
        var menu = Clips.Of("menu", 60f);
        var game = Clips.Of("game", 60f);
        var am = w.Audio;
        am.PlayMusic(menu, 0.15f);
        Assert.Equal(0.15f, am.GetMusicVolume());

        am.PlayMusic(game, 0.1f);
        var volumes = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            w.World.Step();
            volumes.Add(am.GetMusicVolume());
            if (am.MusicSource.Clip == game) break;
        }
        // strictly falling from 0.15 while the old clip plays, new clip only after 0.3 s
        Assert.Same(game, am.MusicSource.Clip);
        Assert.True(w.Engine.Time.Time >= 0.3f - 1e-4f);
        for (int i = 1; i < volumes.Count - 1; i++) Assert.True(volumes[i] < volumes[i - 1]);
        Assert.InRange(volumes[0], 0.14f, 0.15f);
        Assert.InRange(volumes[^2], 0f, 0.02f);
        Assert.Equal(0.1f, volumes[^1]);
        Assert.True(am.IsMusicPlaying());
    }

    [Fact]
    public void Same_clip_changes_nothing_and_stop_with_fade_leaves_music_stopped()
    {
        using var w = new AppWorld().Boot();
        var menu = Clips.Of("menu", 60f);
        w.Audio.PlayMusic(menu, 0.15f);
        w.Audio.PlayMusic(menu, 0.9f);
        w.World.Step(30);
        Assert.Equal(0.15f, w.Audio.GetMusicVolume());

        w.Audio.StopMusic(true);
        w.World.StepSeconds(0.35);
        Assert.False(w.Audio.IsMusicPlaying());
        Assert.Same(menu, w.Audio.MusicSource.Clip);
    }

    [Fact]
    public void Effects_get_their_own_sources_and_are_removed_when_done()
    {
        using var w = new AppWorld().Boot();
        var pop = Clips.Of("pop", 0.2f);
        var a = w.Audio.PlaySound(pop, 1f, 1.1f, 1.5f, true)!;
        var b = w.Audio.PlaySound(pop, 1f, 1.1f, 1.5f, true)!;
        Assert.NotSame(a, b);
        Assert.NotEqual(a.Pitch, b.Pitch);
        Assert.InRange(a.Pitch, 1.1f, 1.5f);
        Assert.Equal(2, w.Audio.EffectCount);
        w.World.StepSeconds(0.5);
        Assert.Equal(0, w.Audio.EffectCount);
        Assert.Equal(w.Audio.fxSources_.Count, w.Audio.fxSources_SceneDependant.Count);
        Assert.True(a.IsDestroyed && b.IsDestroyed);
    }

    [Fact]
    public void Silenced_effect_still_plays_at_zero_and_missing_clip_warns()
    {
        using var w = new AppWorld().Boot();
        w.Audio.SetVolume(false);
        var s = w.Audio.PlaySound(Clips.Of("pop", 1f), 0.8f)!;
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Volume);

        Assert.Null(w.Audio.PlaySound(null));
        Assert.Contains((LogLevel.Warning, "No AudioClip has been set!"), w.World.Log.Lines);
    }

    [Fact]
    public void Scene_load_fades_only_scene_dependent_effects()
    {
        using var w = new AppWorld().Boot();
        w.Engine.Scenes.Register("A", static _ => { });
        var scene = w.Audio.PlaySound(Clips.Of("voice", 10f), 1f, 1f, 1f, sceneDependant: true)!;
        var kept = w.Audio.PlaySound(Clips.Of("jingle", 10f), 1f, 1f, 1f, sceneDependant: false)!;
        w.Engine.Scenes.LoadScene("A");
        w.World.Step(2);
        Assert.True(scene.Volume < 1f);
        w.World.StepSeconds(0.4);
        Assert.True(scene.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Equal(1f, kept.Volume);
    }

    [Fact]
    public void Wake_reads_preferences_and_raises_each_event_once()
    {
        using var w = new AppWorld();
        var go = w.World.Create("audio");
        go.SetActive(false);
        var am = go.AddComponent<AudioManager>();
        var events = new List<string>();
        am.OnSoundOn += () => events.Add("soundOn");
        am.OnMusicOn += () => events.Add("musicOn");
        am.OnSoundOff += () => events.Add("soundOff");
        am.OnMusicOff += () => events.Add("musicOff");
        go.SetActive(true);
        // sound on raises music on too; music on raises it again: the one lookup per key
        Assert.Equal(new[] { "soundOn", "musicOn", "musicOn" }, events);
        Assert.Same(am, AudioManager.Instance);
    }

    [Fact]
    public void Manual_sources_are_left_to_their_owner()
    {
        using var w = new AppWorld().Boot();
        var clip = Clips.Of("loop", 0.1f);
        var s = w.Audio.PlayManualSound(clip, null, 0.5f)!;
        Assert.Null(s.OutputAudioMixerGroup);
        w.World.StepSeconds(0.3);
        Assert.False(s.IsDestroyed);
        Assert.False(w.Audio.IsManualSoundPlaying(s));
        Assert.Same(s, w.Audio.PlayManualSound(clip, s, 0.5f));
        Assert.True(w.Audio.IsManualSoundPlaying(s));
        Assert.True(w.Audio.DeleteManualAudioSource(s));
        Assert.False(w.Audio.DeleteManualAudioSource(s));
        Assert.Null(w.Audio.PlayManualSound(clip, s, 0.5f));
    }
}
