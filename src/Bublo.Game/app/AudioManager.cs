using Bublo.Platform.Audio;
using Bublo.Platform.Engine;

namespace Bublo.Game.App;

/// <summary>
/// Every sound effect (one source each, removed when it ends) and the looping music with its short fade-out
/// on a change. Effects and music go through the game's mixer group; caller-managed sources do not.
/// </summary>
public sealed class AudioManager : ISingleton<AudioManager>
{
    public const string PP_audioOnOff__________ = "FZlENxejbqDwzpwG";
    public const string PP_musicOnOff__________ = "w0pl1kgoqM8WH5LX";

    private bool _isSound = true;
    private bool _isMusic = true;

    public event Action? OnSoundOff, OnSoundOn, OnMusicOff, OnMusicOn;

    internal readonly List<AudioSource> fxSources_ = new(16);
    internal readonly List<bool> fxSources_SceneDependant = new(16);
    internal readonly List<bool> fxSources_BajarVolumen = new(16);
    internal readonly List<AudioSource> fxSourcesManual_ = new(4);

    private AudioSource musicSource_ = null!;
    private AudioClip? nextMusicClip_;
    private bool changingMusic_;
    public float fadeTimeInSeconds_ = 0.3f;
    private float startTime_;
    private bool volume_ = true;
    private float currentMusicVolume_ = 1f;
    private float nextMusicVolume_ = 1f;
    private float cuurentMusicMaxVolume_;

    /// <summary>The button click, read directly by the menus and the game.</summary>
    public AudioClip? _uiClickSound;

    public bool isSound
    {
        get => _isSound;
        set
        {
            _isSound = value;
            if (value)
            {
                OnSoundOn?.Invoke();
                if (_isMusic) OnMusicOn?.Invoke();
            }
            else
            {
                OnSoundOff?.Invoke();
                OnMusicOff?.Invoke();
            }
        }
    }

    public bool isMusic
    {
        get => _isMusic;
        set
        {
            _isMusic = value;
            if (value && _isSound) OnMusicOn?.Invoke();
            else OnMusicOff?.Invoke();
        }
    }

    public int EffectCount => fxSources_.Count;
    public AudioSource MusicSource => musicSource_;

    private static AudioMixerGroup? GameGroup => GameManager.Instance?.audioMixerGroup;

    protected override void Awake()
    {
        musicSource_ = GameObject.AddComponent<AudioSource>();
        musicSource_.Loop = true;
        musicSource_.PlayOnAwake = false;
        musicSource_.OutputAudioMixerGroup = GameGroup;
        LoadPreferences();
        SetVolume(isSound);
        SetMusicVolume(isMusic ? 1f : 0f);
        Engine.Scenes.SceneLoaded += OnLevelFinishedLoading;
    }

    protected override void OnDestroy() => Engine.Scenes.SceneLoaded -= OnLevelFinishedLoading;

    public void LoadPreferences()
    {
        var prefs = GamePreferences.Of(Engine);
        isSound = prefs.GetInt(PP_audioOnOff__________, 1) != 0;
        isMusic = prefs.GetInt(PP_musicOnOff__________, 1) != 0;
    }

    public void SavePreferences()
    {
        var prefs = GamePreferences.Of(Engine);
        prefs.SetInt(PP_audioOnOff__________, isSound ? 1 : 0);
        prefs.SetInt(PP_musicOnOff__________, isMusic ? 1 : 0);
    }

    // ---- effects ----

    public AudioSource? PlaySound(AudioClip? clip, float playVolume = 1f, float minPitch = 1f, float maxPitch = 1f, bool sceneDependant = true)
    {
        if (clip == null)
        {
            Log.Warning("No AudioClip has been set!");
            return null;
        }
        var source = GameObject.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume_ ? playVolume : 0f;
        source.Pitch = minPitch + (maxPitch - minPitch) * Engine.Random.NextSingle();
        source.OutputAudioMixerGroup = GameGroup;
        source.Play();
        fxSources_.Add(source);
        fxSources_SceneDependant.Add(sceneDependant);
        fxSources_BajarVolumen.Add(false);
        return source;
    }

    public bool StopSound(AudioSource? AS)
    {
        if (AS == null) return false;
        int i = fxSources_.IndexOf(AS);
        if (i < 0) return false;
        AS.Stop();
        return true;
    }

    public void OnLevelFinishedLoading(Scene scene, LoadSceneMode mode)
    {
        for (int i = 0; i < fxSources_.Count; i++)
            if (fxSources_SceneDependant[i]) fxSources_BajarVolumen[i] = true;
    }

    protected override void Update()
    {
        for (int i = fxSources_.Count - 1; i >= 0; i--)
            if (!Alive(fxSources_[i]) || !fxSources_[i].IsPlaying) RemoveEffect(i);

        float step = Time.DeltaTime / fadeTimeInSeconds_;
        for (int i = fxSources_.Count - 1; i >= 0; i--)
        {
            if (!fxSources_BajarVolumen[i]) continue;
            var s = fxSources_[i];
            if (s.Volume <= 0f) RemoveEffect(i);
            else s.Volume = Math.Max(0f, s.Volume - step);
        }

        if (changingMusic_) StepMusicChange();
    }

    private void RemoveEffect(int i)
    {
        Destroy(fxSources_[i]);
        fxSources_.RemoveAt(i);
        fxSources_SceneDependant.RemoveAt(i);
        fxSources_BajarVolumen.RemoveAt(i);
    }

    private void StepMusicChange()
    {
        float t = Math.Clamp((Time.Time - startTime_) / fadeTimeInSeconds_, 0f, 1f);
        if (volume_) musicSource_.Volume = cuurentMusicMaxVolume_ * (1f - t);
        if (t < 1f) return;
        musicSource_.Stop();
        if (nextMusicClip_ != null)
        {
            currentMusicVolume_ = nextMusicVolume_;
            musicSource_.Volume = volume_ ? nextMusicVolume_ : 0f;
            musicSource_.Clip = nextMusicClip_;
            musicSource_.Play();
        }
        changingMusic_ = false;
    }

    // ---- music ----

    public void PlayMusic(AudioClip? clip, float playVolume = 1f)
    {
        if (clip == null) return;
        if (!musicSource_.IsPlaying)
        {
            if (volume_)
            {
                currentMusicVolume_ = playVolume;
                musicSource_.Volume = playVolume;
            }
            else musicSource_.Volume = 0f;
            musicSource_.Clip = clip;
            musicSource_.Play();
            return;
        }
        if (ReferenceEquals(clip, musicSource_.Clip)) return;
        changingMusic_ = true;
        cuurentMusicMaxVolume_ = musicSource_.Volume;
        nextMusicClip_ = clip;
        nextMusicVolume_ = playVolume;
        startTime_ = Time.Time;
    }

    public void StopMusic(bool withFade)
    {
        if (!withFade)
        {
            musicSource_.Stop();
            return;
        }
        nextMusicClip_ = null;
        cuurentMusicMaxVolume_ = musicSource_.Volume;
        changingMusic_ = true;
        startTime_ = Time.Time;
    }

    public bool IsMusicPlaying() => musicSource_.IsPlaying;

    public void ChangeMusicVolume(float volume)
    {
        if (musicSource_.IsPlaying && volume_) musicSource_.Volume = volume;
    }

    public void SetMusicVolume(float newVolume)
    {
        if (volume_) musicSource_.Volume = Math.Clamp(newVolume, 0f, 1f);
    }

    public float GetMusicVolume() => musicSource_.Volume;

    // ---- the effective switch ----

    public void SetVolume(bool opt)
    {
        volume_ = opt;
        float v = opt ? 1f : 0f;
        foreach (var s in fxSources_) s.Volume = v;
        foreach (var s in fxSourcesManual_) s.Volume = v;
        musicSource_.Volume = opt ? currentMusicVolume_ : 0f;
    }

    public void ToggleVolume()
    {
        bool wasOn = volume_;
        volume_ = !wasOn;
        float v = wasOn ? 0f : 1f;
        foreach (var s in fxSources_) s.Volume = v;
        musicSource_.Volume = v;
    }

    public bool GetVolume() => volume_;

    // ---- caller-managed sources ----

    public AudioSource? PlayManualSound(AudioClip? clip, AudioSource? AS, float playVolume = 1f)
    {
        AudioSource source;
        if (AS != null)
        {
            if (!fxSourcesManual_.Contains(AS)) return null;
            source = AS;
        }
        else
        {
            source = GameObject.AddComponent<AudioSource>();
            fxSourcesManual_.Add(source);
        }
        source.Clip = clip;
        source.Volume = volume_ ? playVolume : 0f;
        source.Play();
        return source;
    }

    public bool IsManualSoundPlaying(AudioSource? AS) => AS != null && fxSourcesManual_.Contains(AS) && AS.IsPlaying;

    public bool DeleteManualAudioSource(AudioSource? AS)
    {
        if (AS == null || !fxSourcesManual_.Remove(AS)) return false;
        Destroy(AS);
        return true;
    }
}
