using BenchmarkDotNet.Running;

// Pick benchmarks on the command line, e.g. `--filter *Frame*` or `--filter * --job short`.
BenchmarkSwitcher.FromAssembly(typeof(Rubble.Bench.CoreBenchmarks).Assembly).Run(args);
