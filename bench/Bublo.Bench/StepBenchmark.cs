using BenchmarkDotNet.Attributes;

namespace Bublo.Bench;

/// <summary>One engine frame of the busy scene.</summary>
[MemoryDiagnoser]
public class StepBenchmark
{
    private BusyScene _scene = null!;

    [Params(0, 500)]
    public int Tweens { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new BusyScene(tweens: Tweens);
        _scene.WarmUp();
    }

    [Benchmark]
    public void EngineStep() => _scene.Step();
}
