using Bublo.Platform.Engine;

namespace Bublo.Platform.Particles;

/// <summary>A value picked between two bounds for each particle.</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public static implicit operator MinMax(float v) => new(v, v);
    public float Sample(Random r) => Min == Max ? Min : Min + (Max - Min) * r.NextSingle();
}

/// <summary>Particles released together at a time of the cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public enum ParticleShape { Point, Circle, Cone, Box }
public enum ParticleSimulationSpace { Local, World }
public enum ParticleRenderMode { SoftCircle, Rectangle, Sprite }

/// <summary>A piecewise linear curve over a particle's life (0..1). Built once, evaluated without allocating.</summary>
public sealed class ParticleCurve
{
    private readonly float[] _t;
    private readonly float[] _v;

    public ParticleCurve(params (float T, float V)[] keys)
    {
        if (keys.Length == 0) keys = new[] { (0f, 1f) };
        _t = new float[keys.Length];
        _v = new float[keys.Length];
        for (int i = 0; i < keys.Length; i++) { _t[i] = keys[i].T; _v[i] = keys[i].V; }
    }

    public static ParticleCurve Constant(float v) => new((0f, v));
    public static ParticleCurve Linear(float from, float to) => new((0f, from), (1f, to));
    /// <summary>Holds full alpha, then fades to nothing over the last part of the life.</summary>
    public static ParticleCurve FadeOut(float fadeFrom = 0.6f) => new((0f, 1f), (fadeFrom, 1f), (1f, 0f));
    /// <summary>Grows from <paramref name="start"/> to 1 at <paramref name="peakAt"/>, then shrinks to <paramref name="end"/>.</summary>
    public static ParticleCurve GrowShrink(float start = 0.3f, float peakAt = 0.25f, float end = 0f) => new((0f, start), (peakAt, 1f), (1f, end));

    public float Evaluate(float t)
    {
        if (t <= _t[0]) return _v[0];
        int last = _t.Length - 1;
        if (t >= _t[last]) return _v[last];
        for (int i = 1; i <= last; i++)
        {
            if (t > _t[i]) continue;
            float span = _t[i] - _t[i - 1];
            float k = span <= 0f ? 1f : (t - _t[i - 1]) / span;
            return _v[i - 1] + (_v[i] - _v[i - 1]) * k;
        }
        return _v[last];
    }
}

/// <summary>Colour over a particle's life (0..1), multiplied with its start colour.</summary>
public sealed class ParticleGradient
{
    private readonly float[] _t;
    private readonly Color[] _c;

    public ParticleGradient(params (float T, Color C)[] keys)
    {
        if (keys.Length == 0) keys = new[] { (0f, Color.White) };
        _t = new float[keys.Length];
        _c = new Color[keys.Length];
        for (int i = 0; i < keys.Length; i++) { _t[i] = keys[i].T; _c[i] = keys[i].C; }
    }

    public Color Evaluate(float t)
    {
        if (t <= _t[0]) return _c[0];
        int last = _t.Length - 1;
        if (t >= _t[last]) return _c[last];
        for (int i = 1; i <= last; i++)
        {
            if (t > _t[i]) continue;
            float span = _t[i] - _t[i - 1];
            return Color.Lerp(_c[i - 1], _c[i], span <= 0f ? 1f : (t - _t[i - 1]) / span);
        }
        return _c[last];
    }
}
