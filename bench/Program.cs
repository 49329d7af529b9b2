// Benchmark runner; benchmarks are added beside it.
return 0;
