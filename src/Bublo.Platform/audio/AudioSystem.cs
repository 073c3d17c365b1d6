using Bublo.Platform.Engine;

namespace Bublo.Platform.Audio;

/// <summary>
/// Advances every playing source by real (unscaled) time before drawing, and lets the device recycle voices.
/// Installed on first use; sound keeps its pace when game time is paused or scaled.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    private readonly List<AudioSource> _playing = new(64);

    public int PlayingCount => _playing.Count;

    public static AudioSystem Of(Engine.Engine engine)
    {
        var s = engine.GetService<AudioSystem>();
        if (s != null) return s;
        s = new AudioSystem();
        engine.SetService(s);
        engine.AddSystem(FramePhase.PreRender, s);
        return s;
    }

    internal void Track(AudioSource source)
    {
        if (source.InSystem) return;
        source.InSystem = true;
        _playing.Add(source);
    }

    public void Tick(Engine.Engine engine)
    {
        float dt = engine.Time.UnscaledDeltaTime;
        int frame = engine.Time.FrameCount;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            bool keep;
            try { keep = s.Advance(dt, frame); }
            catch (Exception e)
            {
                Log.Error($"[AudioSystem] {s}: {e.Message}");
                keep = false;
            }
            if (keep)
            {
                // one-shot sounds are timed against frames (a voice line, then the next step)
                if (!s.Loop) engine.Pacing.RequestFullRate();
                continue;
            }
            s.InSystem = false;
            _playing[i] = _playing[^1];
            _playing.RemoveAt(_playing.Count - 1);
        }
        engine.Backend.Audio.Update();
    }
}
