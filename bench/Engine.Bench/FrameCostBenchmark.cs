using Velkor.Bench;

namespace Velkor.Engine.Bench;

/// <summary>
/// What one frame costs with ten thousand behaviours that declare Update, against a plain loop that calls the
/// same per-frame method on the same objects. The ratio of the two is the engine's overhead per behaviour.
/// </summary>
static class FrameCostBenchmark
{
    const int Count = 10_000;
    const int FramesPerRound = 300;

    public static void Run()
    {
        Debug.WriteToConsole = false;
        var backend = new HeadlessBackend();
        using var runtime = new Runtime(backend, new RuntimeOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "velkor-bench") });
        var movers = new List<Mover>(Count);
        for (var i = 0; i < Count; i++)
        {
            movers.Add(new SceneObject($"mover {i}").AddComponent<Mover>());
        }
        runtime.Step(); // starts them all

        void PlainLoop()
        {
            for (var frame = 0; frame < FramesPerRound; frame++)
            {
                for (var i = 0; i < movers.Count; i++)
                {
                    movers[i].Move(1f / 60);
                }
            }
        }

        void EngineFrames()
        {
            for (var frame = 0; frame < FramesPerRound; frame++)
            {
                backend.ManualClock.Advance(1.0 / 60);
                runtime.Step();
            }
        }

        Measure.Compare($"{FramesPerRound} frames of {Count:N0} behaviours with Update",
            "a plain loop calling the same method", PlainLoop, "Runtime.Step", EngineFrames, warmups: 3, rounds: 9);
    }
}
