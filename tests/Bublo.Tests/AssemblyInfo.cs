// Every test builds its own engine; test classes run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
