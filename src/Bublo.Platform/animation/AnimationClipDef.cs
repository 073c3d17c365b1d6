using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Animation;

/// <summary>
/// A clip made in code: keyframed tracks on the animated object's transform, on colours or floats through
/// setters, and events at times. Built once (by a template) and played by an <see cref="Animator"/>.
/// </summary>
public sealed class AnimationClipDef
{
    internal KeyTrack<Vector3>? PositionTrack, ScaleTrack;
    internal KeyTrack<float>? RotationTrack;
    internal readonly List<(KeyTrack<Color> Track, Action<Color>? Setter)> ColorTracks = new();
    internal readonly List<(KeyTrack<float> Track, Action<float> Setter)> FloatTracks = new();
    internal readonly List<AnimationEventKey> Events = new();

    public AnimationClipDef(string name, float duration, bool loop = false)
    {
        Name = name;
        Duration = MathF.Max(0f, duration);
        Loop = loop;
    }

    public string Name { get; }
    public float Duration { get; }
    public bool Loop { get; }

    public AnimationClipDef LocalPosition(KeyEase ease, params (float Time, Vector3 Value)[] keys)
    {
        PositionTrack = new KeyTrack<Vector3>(keys, ease, Lerps.Vec3);
        return this;
    }

    public AnimationClipDef LocalScale(KeyEase ease, params (float Time, Vector3 Value)[] keys)
    {
        ScaleTrack = new KeyTrack<Vector3>(keys, ease, Lerps.Vec3);
        return this;
    }

    /// <summary>Degrees about z.</summary>
    public AnimationClipDef LocalRotation(KeyEase ease, params (float Time, float Degrees)[] keys)
    {
        RotationTrack = new KeyTrack<float>(keys, ease, Lerps.Float);
        return this;
    }

    /// <summary>A colour; with no setter it goes to the animator's <see cref="Animator.ColorTarget"/> or the object's sprite.</summary>
    public AnimationClipDef Color(Action<Color>? setter, KeyEase ease, params (float Time, Color Value)[] keys)
    {
        ColorTracks.Add((new KeyTrack<Color>(keys, ease, Lerps.Color), setter));
        return this;
    }

    /// <summary>Any float (an alpha, a material value) through a setter.</summary>
    public AnimationClipDef Float(Action<float> setter, KeyEase ease, params (float Time, float Value)[] keys)
    {
        FloatTracks.Add((new KeyTrack<float>(keys, ease, Lerps.Float), setter));
        return this;
    }

    /// <summary>Calls <paramref name="action"/> once each time playback passes <paramref name="time"/>.</summary>
    public AnimationClipDef Event(float time, string name, Action? action = null)
    {
        Events.Add(new AnimationEventKey(Math.Clamp(time, 0f, Duration), name, action));
        Events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }
}
