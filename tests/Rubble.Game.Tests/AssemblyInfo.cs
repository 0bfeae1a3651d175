// The engine is a process-wide singleton while it runs: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
