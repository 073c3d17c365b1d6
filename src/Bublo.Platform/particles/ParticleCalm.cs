using Bublo.Platform.Engine;

namespace Bublo.Platform.Particles;

/// <summary>Asks an engine's particle effects to be calmer (reduced motion): set it as a service.</summary>
public sealed class ParticleCalm
{
    public bool On { get; set; }

    public static bool IsOn(Engine.Engine? engine) => engine?.GetService<ParticleCalm>()?.On == true;
}
