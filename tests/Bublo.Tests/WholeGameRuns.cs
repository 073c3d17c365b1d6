namespace Bublo.Tests;

/// <summary>
/// Whole-game runs whose outcome a worker thread's answer (a document read, a picture load) landing a few frames
/// later would change: they run one at a time, after the parallel tests. Each class here says
/// why it needs to; every other whole-game run is parallel with the rest.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeGameRuns
{
    public const string Name = "Whole game runs";
}
