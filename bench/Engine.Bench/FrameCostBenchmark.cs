using BenchmarkDotNet.Attributes;
using Velkor.Engine;

namespace Velkor.Engine.Bench;

/// <summary>
/// What one frame costs with ten thousand behaviours that declare Update, against a plain loop that calls the
/// same per-frame method on the same objects. The ratio of the two is the engine's overhead per behaviour.
/// </summary>
[MemoryDiagnoser]
public class FrameCostBenchmark
{
    const int Count = 10_000;

    Runtime _runtime = null!;
    HeadlessBackend _backend = null!;
    List<Mover> _movers = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.WriteToConsole = false;
        _backend = new HeadlessBackend();
        _runtime = new Runtime(_backend, new RuntimeOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "velkor-bench") });
        _movers = new List<Mover>(Count);
        for (var i = 0; i < Count; i++)
        {
            _movers.Add(new SceneObject($"mover {i}").AddComponent<Mover>());
        }
        _runtime.Step(); // starts them all
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var movers = _movers;
        for (var i = 0; i < movers.Count; i++)
        {
            movers[i].Move(1f / 60);
        }
    }

    [Benchmark]
    public void EngineFrame()
    {
        _backend.ManualClock.Advance(1.0 / 60);
        _runtime.Step();
    }
}
