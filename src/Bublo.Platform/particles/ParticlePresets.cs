using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Particles;

/// <summary>Ready-made looks. Each sets up a system in place and returns it.</summary>
public static class ParticlePresets
{
    private static readonly Color[] Bright =
    {
        new(0.98f, 0.30f, 0.35f), new(1f, 0.78f, 0.15f), new(0.30f, 0.80f, 0.40f),
        new(0.25f, 0.60f, 0.98f), new(0.75f, 0.40f, 0.95f), new(1f, 0.55f, 0.20f),
    };

    /// <summary>Bright paper rectangles falling from a strip above, turning and swaying.</summary>
    public static ParticleSystem Confetti(ParticleSystem ps, float width = 12f, float duration = 3f)
    {
        Reset(ps);
        ps.Duration = duration;
        ps.Looping = false;
        ps.MaxParticles = 300;
        ps.StartLifetime = new MinMax(3f, 4.5f);
        ps.StartSpeed = new MinMax(0.5f, 2f);
        ps.StartSize = new MinMax(0.15f, 0.28f);
        ps.StartRotation = new MinMax(0f, 360f);
        ps.AngularVelocity = new MinMax(90f, 300f);
        ps.Palette = Bright;
        ps.GravityModifier = 0.12f;
        ps.Drag = 0.6f;
        ps.Shape = ParticleShape.Box;
        ps.BoxSize = new Vector2(width, 0.5f);
        ps.Direction = -90f;
        ps.RateOverTime = 60f;
        ps.Bursts.Add(new ParticleBurst(0f, 40));
        ps.SwayAmplitude = 0.8f;
        ps.SwayFrequency = 0.7f;
        ps.AlphaOverLifetime = ParticleCurve.FadeOut(0.8f);
        ps.RenderMode = ParticleRenderMode.Rectangle;
        ps.Aspect = 0.6f;
        ps.Flutter = true;
        return ps;
    }

    /// <summary>The bubble pop: a quick ring of small droplets flying out and fading.</summary>
    public static ParticleSystem PopBurst(ParticleSystem ps, Color? tint = null)
    {
        Reset(ps);
        ps.Duration = 0.5f;
        ps.MaxParticles = 24;
        ps.StartLifetime = new MinMax(0.3f, 0.5f);
        ps.StartSpeed = new MinMax(2.5f, 4f);
        ps.StartSize = new MinMax(0.12f, 0.25f);
        ps.StartColor = tint ?? new Color(0.75f, 0.92f, 1f, 0.95f);
        ps.StartColor2 = Color.White;
        ps.Shape = ParticleShape.Circle;
        ps.ShapeRadius = 0.2f;
        ps.EmitFromEdge = true;
        ps.Drag = 3f;
        ps.Bursts.Add(new ParticleBurst(0f, 14));
        ps.SizeOverLifetime = ParticleCurve.Linear(1f, 0.3f);
        ps.AlphaOverLifetime = ParticleCurve.FadeOut(0.4f);
        ps.SimulationSpace = ParticleSimulationSpace.World;
        return ps;
    }

    /// <summary>Twinkling points that grow and shrink around the emitter.</summary>
    public static ParticleSystem Sparkle(ParticleSystem ps, float radius = 1.5f, bool looping = false)
    {
        Reset(ps);
        ps.Duration = 1.2f;
        ps.Looping = looping;
        ps.MaxParticles = 60;
        ps.StartLifetime = new MinMax(0.5f, 0.9f);
        ps.StartSpeed = new MinMax(0.1f, 0.6f);
        ps.StartSize = new MinMax(0.15f, 0.35f);
        ps.StartColor = new Color(1f, 0.95f, 0.55f);
        ps.StartColor2 = Color.White;
        ps.Shape = ParticleShape.Circle;
        ps.ShapeRadius = radius;
        ps.RateOverTime = 30f;
        ps.Bursts.Add(new ParticleBurst(0f, 12));
        ps.SizeOverLifetime = ParticleCurve.GrowShrink(0.2f, 0.3f, 0f);
        ps.AlphaOverLifetime = ParticleCurve.FadeOut(0.7f);
        return ps;
    }

    private static void Reset(ParticleSystem ps)
    {
        ps.Stop(clear: true);
        ps.Bursts.Clear();
        ps.RateOverTime = 0f;
        ps.Palette = null;
        ps.StartColor2 = null;
        ps.ColorOverLifetime = null;
        ps.SizeOverLifetime = null;
        ps.AlphaOverLifetime = null;
        ps.SwayAmplitude = 0f;
        ps.GravityModifier = 0f;
        ps.Drag = 0f;
        ps.AngularVelocity = new MinMax(0f, 0f);
        ps.StartRotation = new MinMax(0f, 0f);
        ps.Flutter = false;
        ps.Direction = 90f;
        ps.SimulationSpace = ParticleSimulationSpace.Local;
        ps.RenderMode = ps.Sprite != null ? ParticleRenderMode.Sprite : ParticleRenderMode.SoftCircle;
    }
}
