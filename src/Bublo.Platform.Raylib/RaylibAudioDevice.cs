using Bublo.Platform.Audio;
using Bublo.Platform.Backend;
using Bublo.Platform.Engine;
using Raylib_cs;

namespace Bublo.Platform.RaylibBackend;

/// <summary>
/// Sound through Raylib. Each playing instance is an alias of the clip's sound, so one clip can overlap itself.
/// Without a sound card it runs silent: clips still report their length and voices are only numbers.
/// Main thread only.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IAudioVoiceControl, IDisposable
{
    /// <summary>More simultaneous voices than this play silently (the engine still tracks them).</summary>
    public const int MaxVoices = 48;

    private sealed class Clip : IAudioData
    {
        public string Name { get; init; } = "";
        public float LengthSeconds { get; init; }
        public Sound Sound;
        public bool HasSound;
    }

    private sealed class Voice
    {
        public Sound Alias;
        public bool Loop;
        public bool Paused;
    }

    private readonly Dictionary<int, Voice> _voices = new(MaxVoices);
    private readonly Stack<Voice> _spare = new(MaxVoices);
    private readonly List<int> _ended = new(MaxVoices);
    private readonly List<Clip> _clips = new();
    private int _nextVoice;
    private bool _disposed;

    public RaylibAudioDevice()
    {
        try
        {
            Raylib.InitAudioDevice();
            IsAvailable = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            IsAvailable = false;
        }
        if (!IsAvailable) Log.Info("[Audio] No sound device, running silent.");
    }

    public bool IsAvailable { get; private set; }
    public int LiveVoices => _voices.Count;

    public IAudioData? LoadClip(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        if (IsAvailable && File.Exists(path))
        {
            var sound = Raylib.LoadSound(path);
            if (Raylib.IsSoundValid(sound) && sound.Stream.SampleRate > 0)
            {
                var clip = new Clip { Name = name, LengthSeconds = sound.FrameCount / (float)sound.Stream.SampleRate, Sound = sound, HasSound = true };
                _clips.Add(clip);
                return clip;
            }
        }
        // silent, or a file Raylib could not decode: keep its length so playback timing still holds
        var len = AudioFileInfo.TryReadLength(path);
        return len == null ? null : new Clip { Name = name, LengthSeconds = len.Value };
    }

    public int Play(IAudioData data, float volume, float pitch, bool loop)
    {
        int id = ++_nextVoice;
        if (id == int.MaxValue) _nextVoice = 0;
        if (!IsAvailable || _disposed || data is not Clip { HasSound: true } clip || _voices.Count >= MaxVoices) return id;
        var v = _spare.Count > 0 ? _spare.Pop() : new Voice();
        v.Alias = Raylib.LoadSoundAlias(clip.Sound);
        v.Loop = loop;
        v.Paused = false;
        Raylib.SetSoundVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(v.Alias, Math.Clamp(pitch, AudioSource.MinPitch, AudioSource.MaxPitch));
        Raylib.PlaySound(v.Alias);
        _voices[id] = v;
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Alias);
        Release(v);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundPitch(v.Alias, Math.Clamp(pitch, AudioSource.MinPitch, AudioSource.MaxPitch));
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        Raylib.PauseSound(v.Alias);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        Raylib.ResumeSound(v.Alias);
    }

    /// <summary>Restarts looping voices that reached their end and frees the ones that finished.</summary>
    public void Update()
    {
        if (_voices.Count == 0) return;
        _ended.Clear();
        foreach (var kv in _voices)
        {
            var v = kv.Value;
            if (v.Paused || Raylib.IsSoundPlaying(v.Alias)) continue;
            if (v.Loop) Raylib.PlaySound(v.Alias);
            else _ended.Add(kv.Key);
        }
        foreach (var id in _ended)
            if (_voices.Remove(id, out var v)) Release(v);
    }

    private void Release(Voice v)
    {
        Raylib.UnloadSoundAlias(v.Alias);
        v.Alias = default;
        _spare.Push(v);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!IsAvailable) return;
        foreach (var v in _voices.Values)
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
        _voices.Clear();
        foreach (var c in _clips) if (c.HasSound) Raylib.UnloadSound(c.Sound);
        _clips.Clear();
        Raylib.CloseAudioDevice();
        IsAvailable = false;
    }
}
