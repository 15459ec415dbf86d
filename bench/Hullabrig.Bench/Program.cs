using BenchmarkDotNet.Running;

// Every benchmark class of the assembly; pick with --filter, e.g. `--filter *FrameBenchmark*`.
BenchmarkSwitcher.FromAssembly(typeof(Hullabrig.Bench.FrameBenchmark).Assembly).Run(args);
