using BenchmarkDotNet.Running;

// With no arguments every benchmark of the assembly runs; arguments are the switcher's own (--filter, --list …).
BenchmarkSwitcher.FromAssembly(typeof(Velkor.Engine.Bench.FrameCostBenchmark).Assembly).Run(args.Length > 0 ? args : ["--filter", "*"]);
