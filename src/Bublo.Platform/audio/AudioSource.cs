using Bublo.Platform.Backend;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Audio;

/// <summary>
/// Plays one clip at a time (plus fire-and-forget one-shots). The engine tracks whether it is playing from the
/// clip's length and pitch in real time, so a run without a sound device sees the same <see cref="IsPlaying"/>
/// as one with. Disabling or destroying the source stops its voices.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Pitch is held in this range: zero or negative pitch would never end, huge pitch is noise.</summary>
    public const float MinPitch = 0.1f, MaxPitch = 4f;

    private struct OneShot
    {
        public int Voice;
        public float Remaining;   // seconds of clip left
        public float Scale;
        public int StartFrame;
    }

    private readonly List<OneShot> _oneShots = new(2);
    private float _volume = 1f;
    private float _pitch = 1f;
    private int _voice;
    private bool _voiceLoops;
    private bool _playing;
    private bool _paused;
    private float _time;
    private int _startFrame = -1;
    private float _sentVolume = -1f, _sentPitch = -1f;
    internal bool InSystem;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>Plays the clip each time the source becomes enabled.</summary>
    public bool PlayOnAwake { get; set; }
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed; also shortens or lengthens the clip. Held within <see cref="MinPitch"/>..<see cref="MaxPitch"/>.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch);
    }

    /// <summary>True while the clip (not paused) or any one-shot is sounding.</summary>
    public bool IsPlaying => (_playing && !_paused) || _oneShots.Count > 0;
    public bool IsPaused => _playing && _paused;

    /// <summary>Playback position of the main clip in seconds of the clip.</summary>
    public new float Time
    {
        get => _time;
        set
        {
            float len = Clip?.Length ?? 0f;
            _time = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, len);
        }
    }

    public float PlaybackTime => _time;

    /// <summary>The volume sent to the device: mute, volume and the mixer group's gain.</summary>
    public float EffectiveVolume
    {
        get
        {
            if (Mute) return 0f;
            float g = OutputAudioMixerGroup?.Gain ?? 1f;
            return Math.Clamp(_volume * g, 0f, 1f);
        }
    }

    private IAudioDevice Device => Engine.Backend.Audio;

    public void Play()
    {
        if (IsDestroyed || GameObject == null) return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"[AudioSource] Can not play a disabled audio source ({GameObject.Name}).");
            return;
        }
        var clip = Clip;
        if (clip == null) return;
        StopMainVoice();
        _playing = true;
        _paused = false;
        _time = 0f;
        _startFrame = Engine.Time.FrameCount;
        StartMainVoice(clip);
        AudioSystem.Of(Engine).Track(this);
    }

    /// <summary>Plays a clip over whatever is playing, without changing <see cref="Clip"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || IsDestroyed || GameObject == null) return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"[AudioSource] Can not play a disabled audio source ({GameObject.Name}).");
            return;
        }
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f);
        float pitch = _pitch;
        int voice = Device.Play(clip.Data, EffectiveVolume * scale, pitch, false);
        _oneShots.Add(new OneShot { Voice = voice, Remaining = clip.Length, Scale = scale, StartFrame = Engine.Time.FrameCount });
        AudioSystem.Of(Engine).Track(this);
    }

    public void Stop()
    {
        StopMainVoice();
        _playing = false;
        _paused = false;
        _time = 0f;
        StopOneShots();
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        if (_voice == 0) return;
        if (Device is IAudioVoiceControl c) c.Pause(_voice);
        else { Device.Stop(_voice); _voice = 0; }
    }

    public void UnPause()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        if (_voice != 0 && Device is IAudioVoiceControl c) c.Resume(_voice);
        else if (Clip != null) StartMainVoice(Clip);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    private void StartMainVoice(AudioClip clip)
    {
        _sentVolume = EffectiveVolume;
        _sentPitch = _pitch;
        _voiceLoops = Loop;
        _voice = Device.Play(clip.Data, _sentVolume, _sentPitch, _voiceLoops);
    }

    private void StopMainVoice()
    {
        if (_voice != 0) Device.Stop(_voice);
        _voice = 0;
    }

    private void StopOneShots()
    {
        var d = Engine.Backend.Audio;
        foreach (var s in _oneShots) d.Stop(s.Voice);
        _oneShots.Clear();
    }

    /// <summary>Advances the playing state by real seconds; false once nothing plays any more.</summary>
    internal bool Advance(float dt, int frame)
    {
        if (IsDestroyed || GameObject == null) return false;
        var device = Device;
        float pitch = _pitch;

        if (_playing && !_paused)
        {
            var clip = Clip;
            if (clip == null) { Stop(); return false; }
            float len = clip.Length;
            // a sound started during this frame starts its time now
            if (frame != _startFrame) _time += dt * pitch;
            if (_time >= len)
            {
                if (Loop && len > 0f)
                {
                    _time %= len;
                    if (!_voiceLoops || _voice == 0) { StopMainVoice(); StartMainVoice(clip); }
                }
                else
                {
                    StopMainVoice();
                    _playing = false;
                    _time = 0f;
                }
            }
        }

        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var s = _oneShots[i];
            if (frame != s.StartFrame) s.Remaining -= dt * pitch;
            if (s.Remaining <= 0f)
            {
                device.Stop(s.Voice);
                _oneShots[i] = _oneShots[^1];
                _oneShots.RemoveAt(_oneShots.Count - 1);
            }
            else _oneShots[i] = s;
        }

        // live changes of volume, mute, mixer and pitch reach the voices
        float vol = EffectiveVolume;
        if (vol != _sentVolume)
        {
            _sentVolume = vol;
            if (_voice != 0) device.SetVolume(_voice, vol);
            foreach (var s in _oneShots) device.SetVolume(s.Voice, vol * s.Scale);
        }
        if (pitch != _sentPitch)
        {
            _sentPitch = pitch;
            if (_voice != 0) device.SetPitch(_voice, pitch);
            foreach (var s in _oneShots) device.SetPitch(s.Voice, pitch);
        }
        return _playing || _oneShots.Count > 0;
    }
}
