// The frame cost of behaviours against a plain loop. Run in Release:
//   dotnet run -c Release --project bench/Engine.Bench
Velkor.Engine.Bench.FrameCostBenchmark.Run();
