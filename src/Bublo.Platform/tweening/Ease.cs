namespace Bublo.Platform.Tweening;

/// <summary>Easing curves. Every curve is exactly 0 at t = 0 and exactly 1 at t = 1.</summary>
public enum Ease : byte
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>Evaluates <see cref="Ease"/> curves; a plain switch so tweens carry no delegate.</summary>
public static class EaseMath
{
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;
    private const float ElasticC4 = 2f * MathF.PI / 3f;
    private const float ElasticC5 = 2f * MathF.PI / 4.5f;

    /// <summary>Eased progress for <paramref name="t"/> in 0..1 (clamped). <paramref name="overshoot"/> applies to the Back curves.</summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        // The ends are pinned so that a finished tween lands exactly on its target.
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow2(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow3(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow3(-2f * t + 2f) / 2f;
            case Ease.InQuart: return Pow2(t * t);
            case Ease.OutQuart: return 1f - Pow2(Pow2(1f - t));
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow2(t * t) : 1f - Pow2(Pow2(-2f * t + 2f)) / 2f;
            case Ease.InQuint: return Pow2(t * t) * t;
            case Ease.OutQuint: return 1f - Pow2(Pow2(1f - t)) * (1f - t);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow2(t * t) * t : 1f - Pow2(Pow2(-2f * t + 2f)) * (-2f * t + 2f) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - Pow2(t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f ? (1f - MathF.Sqrt(1f - Pow2(2f * t))) / 2f : (MathF.Sqrt(1f - Pow2(-2f * t + 2f)) + 1f) / 2f;
            case Ease.InBack:
                return (overshoot + 1f) * t * t * t - overshoot * t * t;
            case Ease.OutBack:
                return 1f + (overshoot + 1f) * Pow3(t - 1f) + overshoot * Pow2(t - 1f);
            case Ease.InOutBack:
            {
                float c2 = overshoot * 1.525f;
                return t < 0.5f
                    ? Pow2(2f * t) * ((c2 + 1f) * 2f * t - c2) / 2f
                    : (Pow2(2f * t - 2f) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f;
            }
            case Ease.InElastic:
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticC4);
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticC4) + 1f;
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5) / 2f + 1f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    private static float Pow2(float x) => x * x;
    private static float Pow3(float x) => x * x * x;

    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    /// <summary>
    /// Punch curve: 0 at both ends; swings to +1, then alternately back past 0 (by <paramref name="elasticity"/>)
    /// and out again, <paramref name="vibrato"/> times with shrinking amplitude.
    /// </summary>
    public static float Punch(float u, int vibrato, float elasticity)
    {
        int segments = Math.Max(0, vibrato) + 2;
        if (!(u > 0f) || u >= 1f) return 0f;
        float x = u * segments;
        int i = (int)x;
        if (i >= segments) return 0f;
        float a = PunchPoint(i, segments, elasticity);
        float b = PunchPoint(i + 1, segments, elasticity);
        return a + (b - a) * Smooth(x - i);
    }

    private static float PunchPoint(int k, int segments, float elasticity)
    {
        if (k <= 0 || k >= segments) return 0f;
        float amp = 1f - (k - 1) / (float)(segments - 1);
        return (k & 1) == 1 ? amp : -amp * elasticity;
    }

    /// <summary>Shake offset in -1..1 per axis, fading out, 0 at both ends; deterministic for a seed.</summary>
    internal static float Shake(float u, int vibrato, uint seed, int axis)
    {
        int n = Math.Max(1, vibrato);
        int segments = n + 1;
        if (!(u > 0f) || u >= 1f) return 0f;
        float x = u * segments;
        int i = (int)x;
        if (i >= segments) return 0f;
        float a = ShakePoint(i, n, seed, axis);
        float b = ShakePoint(i + 1, n, seed, axis);
        return a + (b - a) * Smooth(x - i);
    }

    private static float ShakePoint(int k, int n, uint seed, int axis)
    {
        if (k <= 0 || k > n) return 0f;
        float fade = 1f - (k - 1) / (float)n;
        return Hash(seed, k, axis) * fade;
    }

    private static float Hash(uint seed, int k, int axis)
    {
        uint h = seed ^ ((uint)k * 0x9E3779B1u) ^ ((uint)(axis + 1) * 0x85EBCA77u);
        h ^= h >> 16; h *= 0x7FEB352Du; h ^= h >> 15; h *= 0x846CA68Bu; h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF * 2f - 1f;
    }

    // Zero velocity at each turning point, so swings read as oscillation rather than zig-zag.
    private static float Smooth(float f) => 0.5f - 0.5f * MathF.Cos(MathF.PI * f);
}
