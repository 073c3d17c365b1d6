using System.Numerics;
using Bublo.Platform.Backend;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Particles;

/// <summary>
/// A small particle system: a cycle of <see cref="Duration"/> seconds with a rate and bursts, an emitter shape,
/// per-particle start values and changes over the particle's life. Particles live in an array sized by
/// <see cref="MaxParticles"/>, so a running effect does not allocate. <see cref="Play"/> restarts an effect
/// that is already playing (pooled effects are reused at a new place).
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private struct Particle
    {
        public Vector2 Position;   // local to the emitter or world, as the simulation space says
        public Vector2 Velocity;
        public float Age, Lifetime;
        public float Size, Rotation, AngularVelocity;
        public float Phase;
        public Color Color;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private int _maxParticles = 200;
    private float _time;
    private float _emitCarry;
    private bool _playing, _emitting;
    private uint _burstsFired;
    private Random _random = new(1);
    private bool _randomSeeded;

    // ---- main ----
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public bool PlayOnAwake { get; set; }
    public MinMax StartLifetime { get; set; } = new(1f, 1f);
    public MinMax StartSpeed { get; set; } = new(2f, 2f);
    public MinMax StartSize { get; set; } = new(0.2f, 0.2f);
    /// <summary>Degrees.</summary>
    public MinMax StartRotation { get; set; } = new(0f, 0f);
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, each particle's colour is picked between <see cref="StartColor"/> and this.</summary>
    public Color? StartColor2 { get; set; }
    /// <summary>When set, each particle takes one of these colours (wins over the two-colour pick).</summary>
    public Color[]? Palette { get; set; }
    /// <summary>Multiplies a gravity of 9.81 units/s² pulling down.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Fraction of speed lost per second (0 = none).</summary>
    public float Drag { get; set; }
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;
    public bool UseUnscaledTime { get; set; }

    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            int v = Math.Max(1, value);
            if (v == _maxParticles) return;
            _maxParticles = v;
            if (_particles.Length > 0) { Array.Resize(ref _particles, v); _count = Math.Min(_count, v); }
        }
    }

    // ---- emission ----
    public float RateOverTime { get; set; }
    public List<ParticleBurst> Bursts { get; } = new();

    // ---- shape ----
    public ParticleShape Shape { get; set; } = ParticleShape.Point;
    public float ShapeRadius { get; set; } = 0.5f;
    /// <summary>For circles: emit from the rim only.</summary>
    public bool EmitFromEdge { get; set; }
    /// <summary>Cone spread in degrees either side of <see cref="Direction"/>.</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Degrees, 90 = up; the cone's axis and the direction of box and point emitters.</summary>
    public float Direction { get; set; } = 90f;
    public Vector2 BoxSize { get; set; } = new(1f, 1f);

    // ---- over lifetime ----
    public ParticleGradient? ColorOverLifetime { get; set; }
    public ParticleCurve? AlphaOverLifetime { get; set; }
    public ParticleCurve? SizeOverLifetime { get; set; }
    /// <summary>Degrees per second.</summary>
    public MinMax AngularVelocity { get; set; } = new(0f, 0f);
    /// <summary>Side-to-side drift (units/s) and its frequency (Hz): falling paper.</summary>
    public float SwayAmplitude { get; set; }
    public float SwayFrequency { get; set; } = 1f;

    // ---- drawing ----
    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.SoftCircle;
    public Sprite? Sprite { get; set; }
    /// <summary>Width over height of rectangles and sprites.</summary>
    public float Aspect { get; set; } = 1f;
    /// <summary>Rectangles turn over as they fall (their height swings with the sway).</summary>
    public bool Flutter { get; set; }

    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    public bool IsAlive => _playing || _count > 0;
    public int ParticleCount => _count;
    public float PlaybackTime => _time;

    public void Play()
    {
        EnsureBuffers();
        Clear();
        _time = 0f;
        _emitCarry = 0f;
        _burstsFired = 0;
        _playing = true;
        _emitting = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _playing = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits at once, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureBuffers();
        // calmer effects: fewer and slower particles, no sway
        if (ParticleCalm.IsOn(Engine)) count = (count + 2) / 3;
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn();
    }

    protected internal override void Awake() => EnsureBuffers();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Stop(clear: true);
    }

    protected internal override void Update()
    {
        if (!_playing && _count == 0) return;
        float dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (dt < 0f) dt = 0f;
        Simulate(dt);
        if (_emitting) EmitOverTime(dt);
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private void EmitOverTime(float dt)
    {
        float duration = MathF.Max(0.01f, Duration);
        float prev = _time;
        _time += dt;
        FireBursts(prev, MathF.Min(_time, duration));
        if (RateOverTime > 0f)
        {
            float span = MathF.Min(_time, duration) - prev;
            _emitCarry += RateOverTime * MathF.Max(0f, span);
            int n = (int)_emitCarry;
            _emitCarry -= n;
            Emit(n);
        }
        if (_time < duration) return;
        if (Looping)
        {
            _time -= duration;
            _burstsFired = 0;
            FireBursts(-1f, _time);
        }
        else
        {
            _emitting = false;
            _time = duration;
        }
    }

    private void FireBursts(float after, float upTo)
    {
        var bursts = Bursts;
        for (int i = 0; i < bursts.Count && i < 32; i++)
        {
            uint bit = 1u << i;
            if ((_burstsFired & bit) != 0) continue;
            var b = bursts[i];
            if (b.Time > upTo || b.Time < after) continue;
            _burstsFired |= bit;
            Emit(b.Count);
        }
    }

    private void Simulate(float dt)
    {
        float gravity = -9.81f * GravityModifier;
        float drag = Math.Clamp(1f - Drag * dt, 0f, 1f);
        float swayW = SwayFrequency * MathF.Tau;
        for (int i = _count - 1; i >= 0; i--)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity.Y += gravity * dt;
            if (drag < 1f) p.Velocity *= drag;
            p.Position += p.Velocity * dt;
            if (SwayAmplitude != 0f) p.Position.X += SwayAmplitude * MathF.Cos(p.Age * swayW + p.Phase) * dt;
            p.Rotation += p.AngularVelocity * dt;
        }
    }

    private void Spawn()
    {
        var r = _random;
        Vector2 pos = Vector2.Zero;
        float dirDeg = Direction;
        switch (Shape)
        {
            case ParticleShape.Circle:
            {
                float a = r.NextSingle() * MathF.Tau;
                float rad = EmitFromEdge ? ShapeRadius : ShapeRadius * MathF.Sqrt(r.NextSingle());
                pos = new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
                dirDeg = a * (180f / MathF.PI);
                break;
            }
            case ParticleShape.Cone:
                dirDeg = Direction + (r.NextSingle() * 2f - 1f) * ConeAngle;
                break;
            case ParticleShape.Box:
                pos = new Vector2((r.NextSingle() - 0.5f) * BoxSize.X, (r.NextSingle() - 0.5f) * BoxSize.Y);
                break;
        }
        float dir = dirDeg * (MathF.PI / 180f);
        var vel = new Vector2(MathF.Cos(dir), MathF.Sin(dir)) * StartSpeed.Sample(r) * (ParticleCalm.IsOn(Engine) ? 0.6f : 1f);
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            float rot = Transform.Rotation * (MathF.PI / 180f);
            float c = MathF.Cos(rot), s = MathF.Sin(rot);
            vel = new Vector2(vel.X * c - vel.Y * s, vel.X * s + vel.Y * c);
            var w = Transform.TransformPoint(new Vector3(pos, 0f));
            pos = new Vector2(w.X, w.Y);
        }
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Age = 0f,
            Lifetime = MathF.Max(0.01f, StartLifetime.Sample(r)),
            Size = StartSize.Sample(r),
            Rotation = StartRotation.Sample(r),
            AngularVelocity = AngularVelocity.Sample(r) * (r.Next(2) == 0 ? 1f : -1f),
            Phase = r.NextSingle() * MathF.Tau,
            Color = PickColor(r),
        };
    }

    private Color PickColor(Random r)
    {
        var pal = Palette;
        if (pal != null && pal.Length > 0) return pal[r.Next(pal.Length)];
        if (StartColor2 is Color c2) return Color.Lerp(StartColor, c2, r.NextSingle());
        return StartColor;
    }

    private void EnsureBuffers()
    {
        if (_particles.Length != _maxParticles) Array.Resize(ref _particles, _maxParticles);
        if (!_randomSeeded && GameObject != null)
        {
            _random = new Random(Engine.Random.Next());
            _randomSeeded = true;
        }
    }

    public override void Draw(RenderContext ctx)
    {
        if (_count == 0) return;
        var g = ctx.Graphics;
        float ppu = ctx.Camera != null ? ctx.ScreenHeight / (2f * ctx.Camera.OrthographicSize) : 1f;
        bool local = SimulationSpace == ParticleSimulationSpace.Local;
        var m = Transform.LocalToWorld;
        float scale = local ? MathF.Abs(Transform.LossyScale.X) : 1f;
        float z = Transform.Position.Z;
        var mat = Material?.State ?? default;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Lifetime;
            var col = p.Color;
            if (ColorOverLifetime != null) col *= ColorOverLifetime.Evaluate(t);
            if (AlphaOverLifetime != null) col = col.WithAlpha(col.A * AlphaOverLifetime.Evaluate(t));
            if (col.A <= 0.003f) continue;
            float size = p.Size * scale * (SizeOverLifetime?.Evaluate(t) ?? 1f);
            if (size <= 0f) continue;
            var wp = local ? Vector3.Transform(new Vector3(p.Position, 0f), m) : new Vector3(p.Position, z);
            var sp = ctx.WorldToScreenTopLeft(wp);
            float px = size * ppu;
            switch (RenderMode)
            {
                case ParticleRenderMode.SoftCircle:
                    g.DrawCircle(sp, px * 0.5f, col.WithAlpha(col.A * 0.35f));
                    g.DrawCircle(sp, px * 0.32f, col);
                    break;
                case ParticleRenderMode.Rectangle:
                {
                    float h = px / MathF.Max(0.05f, Aspect);
                    if (Flutter) h *= 0.25f + 0.75f * MathF.Abs(MathF.Cos(p.Age * 6f + p.Phase));
                    DrawQuad(g, null, sp, px, h, p.Rotation, col, mat, null);
                    break;
                }
                case ParticleRenderMode.Sprite:
                    if (Sprite == null) { g.DrawCircle(sp, px * 0.5f, col); break; }
                    DrawQuad(g, Sprite.Texture, sp, px, px / MathF.Max(0.05f, Aspect), p.Rotation, col, mat, Sprite);
                    break;
            }
        }
    }

    private static void DrawQuad(IGraphicsDevice g, ITexture? tex, Vector2 c, float w, float h, float rotDeg, Color col, MaterialState mat, Sprite? sprite)
    {
        // screen y points down, so a counter-clockwise world rotation is clockwise here
        float a = -rotDeg * (MathF.PI / 180f);
        float cs = MathF.Cos(a), sn = MathF.Sin(a);
        var ax = new Vector2(cs, sn) * (w * 0.5f);
        var ay = new Vector2(-sn, cs) * (h * 0.5f);
        var q = new QuadDraw
        {
            Texture = tex,
            P0 = c - ax - ay, P1 = c + ax - ay, P2 = c + ax + ay, P3 = c - ax + ay,
            Uv0 = new Vector2(0, 0), Uv1 = new Vector2(1, 0), Uv2 = new Vector2(1, 1), Uv3 = new Vector2(0, 1),
            Color = col,
            Material = mat,
        };
        if (sprite != null) RenderContext.SetUvs(ref q, sprite, false, false);
        g.DrawQuad(q);
    }
}
