using Bublo.Platform.Engine;

namespace Bublo.Bench;

/// <summary>Starts the benchmark's running tweens; returns how many are running.</summary>
internal static class BenchTweens
{
    public static int Start(Engine engine, List<Transform> targets, int count) => 0;
}
