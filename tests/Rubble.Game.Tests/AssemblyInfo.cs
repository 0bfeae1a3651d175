// The engine is a process-wide singleton while it runs: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The run's own test framework: as the default, plus removing the data folders the tests made once the run is over
// (a process-exit handler comes too late: the runner ends the test process right after the last test).
[assembly: TestFramework("Rubble.Game.Tests.TestRun", "Rubble.Game.Tests")]
