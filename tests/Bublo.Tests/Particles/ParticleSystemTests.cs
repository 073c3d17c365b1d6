using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Particles;

namespace Bublo.Tests.Particles;

public class ParticleSystemTests
{
    private static ParticleSystem Burst(TestWorld w, int count, float lifetime)
    {
        var ps = w.Create("fx").AddComponent<ParticleSystem>();
        ps.Duration = 0.5f;
        ps.StartLifetime = new MinMax(lifetime * 0.5f, lifetime);
        ps.MaxParticles = 50;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        return ps;
    }

    [Fact]
    public void A_burst_emits_its_count_and_every_particle_dies_after_its_lifetime()
    {
        using var w = new TestWorld();
        var ps = Burst(w, 14, 0.8f);
        ps.Play();
        w.Step();
        Assert.Equal(14, ps.ParticleCount);
        int most = 0;
        for (int i = 0; i < 50; i++) { w.Step(); most = Math.Max(most, ps.ParticleCount); }
        Assert.Equal(14, most);           // nothing more was emitted
        Assert.Equal(0, ps.ParticleCount); // 50 frames > 0.8 s
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Playing_again_restarts_the_effect_at_its_new_place()
    {
        using var w = new TestWorld();
        var ps = Burst(w, 10, 2f);
        ps.Play();
        w.Step(5);
        ps.Transform.Position = new Vector3(3, 1, 0);
        ps.Play();
        w.Step();
        Assert.Equal(10, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        Assert.True(ps.PlaybackTime < 0.05f);
    }

    [Fact]
    public void Rate_over_time_emits_for_the_duration_and_the_cap_holds()
    {
        using var w = new TestWorld();
        var ps = w.Create().AddComponent<ParticleSystem>();
        ps.Duration = 1f;
        ps.RateOverTime = 30f;
        ps.StartLifetime = 10f;
        ps.Play();
        w.StepSeconds(2);
        Assert.InRange(ps.ParticleCount, 29, 30);
        Assert.False(ps.IsEmitting);

        ps.Looping = true;
        ps.MaxParticles = 40;
        ps.Play();
        w.StepSeconds(3);
        Assert.Equal(40, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void Deactivating_clears_and_play_on_awake_plays_when_enabled()
    {
        using var w = new TestWorld();
        var go = w.Create();
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = true;
        ps.Bursts.Add(new ParticleBurst(0f, 5));
        go.SetActive(true);
        w.Step();
        Assert.Equal(5, ps.ParticleCount);
        go.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Presets_draw_and_a_running_effect_does_not_allocate()
    {
        using var w = new TestWorld();
        var cam = w.Create("cam");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        var confetti = ParticlePresets.Confetti(w.Create("confetti").AddComponent<ParticleSystem>());
        confetti.Looping = true;
        var pop = ParticlePresets.PopBurst(w.Create("pop").AddComponent<ParticleSystem>());
        var sparkle = ParticlePresets.Sparkle(w.Create("sparkle").AddComponent<ParticleSystem>(), looping: true);
        confetti.Play(); pop.Play(); sparkle.Play();
        w.Step(30);
        Assert.True(w.Backend.RecordingGraphics.LastFrameCallCount > 20);

        // the cleanest of several windows: code compiled again on a loaded machine allocates once, not every window
        long least = Allocations.LeastPerWindow(_ => { confetti.Play(); w.Step(); }, warmup: 30, windows: 5, framesPerWindow: 60);
        Assert.True(least < 1024, $"allocated {least} bytes");
    }
}
