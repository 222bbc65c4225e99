using BenchmarkDotNet.Running;
using Outposts.Bench.Drawing;

// "draw" runs the window drawing benchmark (under xvfb-run); "draw-raw" is its yardstick program.
// Everything else picks BenchmarkDotNet benchmarks with --filter, e.g. --filter '*Overlap*'.
if (args.Length > 0 && args[0] == "draw") return DrawBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "draw-raw") return RawWindow.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
