namespace Bublo.Tests;

/// <summary>
/// Whole-game runs whose outcome races real worker threads (document reads, image fetches) against free-running
/// headless frames: they run one at a time, after the parallel tests, so a loaded machine cannot reorder them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeGameRuns
{
    public const string Name = "Whole game runs";
}
