using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Velkor.Engine.Bench.FrameCostBenchmark).Assembly).Run(args);
