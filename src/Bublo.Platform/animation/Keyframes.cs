using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Animation;

/// <summary>How a keyframe segment is timed.</summary>
public enum KeyEase { Linear, InQuad, OutQuad, InOutQuad, InOutSine, OutBack, Step }

public static class KeyEasing
{
    public static float Apply(KeyEase e, float t) => e switch
    {
        KeyEase.InQuad => t * t,
        KeyEase.OutQuad => 1f - (1f - t) * (1f - t),
        KeyEase.InOutQuad => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
        KeyEase.InOutSine => 0.5f - 0.5f * MathF.Cos(t * MathF.PI),
        KeyEase.OutBack => 1f + 2.70158f * MathF.Pow(t - 1f, 3) + 1.70158f * MathF.Pow(t - 1f, 2),
        KeyEase.Step => t >= 1f ? 1f : 0f,
        _ => t,
    };
}

/// <summary>Sorted keys of some value; sampling finds the segment and eases within it.</summary>
public sealed class KeyTrack<T> where T : struct
{
    private readonly float[] _times;
    private readonly T[] _values;
    private readonly Func<T, T, float, T> _lerp;

    public KeyEase Ease { get; }
    public float LastTime => _times.Length == 0 ? 0f : _times[^1];

    public KeyTrack((float Time, T Value)[] keys, KeyEase ease, Func<T, T, float, T> lerp)
    {
        if (keys.Length == 0) throw new ArgumentException("A track needs at least one key.", nameof(keys));
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        _times = sorted.Select(k => k.Time).ToArray();
        _values = sorted.Select(k => k.Value).ToArray();
        Ease = ease;
        _lerp = lerp;
    }

    public T Sample(float t)
    {
        if (t <= _times[0]) return _values[0];
        int last = _times.Length - 1;
        if (t >= _times[last]) return _values[last];
        int i = 1;
        while (_times[i] < t) i++;
        float span = _times[i] - _times[i - 1];
        float k = span <= 0f ? 1f : (t - _times[i - 1]) / span;
        return _lerp(_values[i - 1], _values[i], KeyEasing.Apply(Ease, k));
    }

}

internal static class Lerps
{
    public static readonly Func<float, float, float, float> Float = static (a, b, k) => a + (b - a) * k;
    public static readonly Func<Vector2, Vector2, float, Vector2> Vec2 = static (a, b, k) => Vector2.Lerp(a, b, k);
    public static readonly Func<Vector3, Vector3, float, Vector3> Vec3 = static (a, b, k) => Vector3.Lerp(a, b, k);
    public static readonly Func<Color, Color, float, Color> Color = static (a, b, k) => Engine.Color.LerpUnclamped(a, b, k);
}

/// <summary>A named moment of an animation that calls back.</summary>
public readonly record struct AnimationEventKey(float Time, string Name, Action? Action);
