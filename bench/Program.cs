using BenchmarkDotNet.Running;

// Runs the benchmarks that the command line selects, e.g. --filter '*' for all of them.
BenchmarkSwitcher.FromAssembly(typeof(Bench.XBufferBenchmarks).Assembly).Run(args);
