using BenchmarkDotNet.Running;

// Pick benchmarks with --filter, e.g. --filter '*Overlap*'.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
