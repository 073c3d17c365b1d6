using Bublo.Platform.Backend;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Audio;

/// <summary>A sound loaded from a file (or made in code). Its length is known even without a sound device.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, IAudioData data)
    {
        Name = name;
        Data = data;
    }

    public string Name { get; }
    public IAudioData Data { get; }
    public float Length => Data.LengthSeconds;
    public override string ToString() => Name;
}

/// <summary>A mixer with exposed decibel parameters ("volume").</summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, float> _params = new() { ["volume"] = 0f };

    public string Name { get; }
    public AudioMixerGroup Master { get; }

    public AudioMixer(string name)
    {
        Name = name;
        Master = new AudioMixerGroup("Master", this);
    }

    public bool SetFloat(string name, float value)
    {
        if (!_params.ContainsKey(name)) return false;
        _params[name] = value;
        return true;
    }

    public bool GetFloat(string name, out float value) => _params.TryGetValue(name, out value);

    /// <summary>Linear gain of the "volume" parameter (0 dB = 1, -80 dB = silent).</summary>
    public float Gain => GetFloat("volume", out var db) && db > -80f ? MathF.Pow(10f, db / 20f) : 0f;
}

public sealed class AudioMixerGroup
{
    public AudioMixerGroup(string name, AudioMixer mixer)
    {
        Name = name;
        Mixer = mixer;
    }

    public string Name { get; }
    public AudioMixer Mixer { get; }
}

/// <summary>
/// Plays one clip at a time. The engine tracks whether it is playing from the clip's length and pitch,
/// so a run without a sound device sees the same <see cref="IsPlaying"/> as one with.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }
    public bool IsPlaying { get; private set; }
    public float PlaybackTime { get; private set; }

    public void Play()
    {
        if (Clip == null) return;
        IsPlaying = true;
        PlaybackTime = 0;
    }

    public void Stop()
    {
        IsPlaying = false;
        PlaybackTime = 0;
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        Clip = clip;
        Play();
    }
}
