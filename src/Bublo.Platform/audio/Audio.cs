using Bublo.Platform.Backend;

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

    /// <summary>A clip with no samples, only a length: for tests and sounds the device cannot play.</summary>
    public static AudioClip Create(string name, float lengthSeconds) =>
        new(name, HeadlessAudio.Synthetic(name, MathF.Max(0f, lengthSeconds)));

    public override string ToString() => Name;
}

/// <summary>A mixer with exposed decibel parameters ("volume").</summary>
public sealed class AudioMixer
{
    /// <summary>At or below this level a group is silent.</summary>
    public const float SilentDb = -80f;

    private readonly Dictionary<string, float> _params = new() { ["volume"] = 0f };
    private float _gain = 1f;

    public string Name { get; }
    public AudioMixerGroup Master { get; }

    /// <summary>Bumped on every parameter change, so voices can refresh their volume only when needed.</summary>
    public int Version { get; private set; }

    public AudioMixer(string name)
    {
        Name = name;
        Master = new AudioMixerGroup("Master", this);
    }

    public bool SetFloat(string name, float value)
    {
        if (!_params.ContainsKey(name)) return false;
        if (float.IsNaN(value)) value = SilentDb;
        _params[name] = value;
        if (name == "volume") _gain = DbToGain(value);
        Version++;
        return true;
    }

    public bool GetFloat(string name, out float value) => _params.TryGetValue(name, out value);

    /// <summary>Linear gain of the "volume" parameter (0 dB = 1, -80 dB = silent).</summary>
    public float Gain => _gain;

    public static float DbToGain(float db) => db <= SilentDb ? 0f : MathF.Min(MathF.Pow(10f, db / 20f), 10f);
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
    public float Gain => Mixer.Gain;
    public override string ToString() => $"{Mixer.Name}/{Name}";
}

/// <summary>Optional pause and resume of a voice, for devices that can hold a sound where it is.</summary>
public interface IAudioVoiceControl
{
    void Pause(int voice);
    void Resume(int voice);
}
