// Frame cost of 10,000 script behaviours with a per-frame method, each carried by a behaviour adaptor, against
// 10,000 host behaviours with the same method, in one run; and 10,000 adaptors whose scripts have no per-frame
// method against an empty scene. Run by hand in Release:
//   dotnet run -c Release --project bench/Adaptor.Bench
using System.Diagnostics;
using Adaptor.Bench;
using Velkor.Engine;

const int Count = 10_000;
const int FramesPerRound = 300;
const int WarmupRounds = 3;
const int Rounds = 9;

Velkor.Engine.Debug.WriteToConsole = false;
var backend = new HeadlessBackend();
var data = Directory.CreateTempSubdirectory("velkor-adaptor-bench-");
using (var runtime = new Runtime(backend, new RuntimeOptions { DataDirectory = data.FullName }))
{
    var host = Group("host", o => o.AddComponent<HostMover>());
    var script = Group("script", o => Carry(o, new ScriptMover()));
    var idle = Group("idle", o => Carry(o, new IdleScript()));
    var empty = new SceneObject("empty");
    empty.SetActive(false);

    Compare("per-frame method, adaptor / host", script, host);
    Compare("no per-frame method, adaptors / empty scene", idle, empty);

    SceneObject Group(string name, Action<SceneObject> make)
    {
        var root = new SceneObject(name);
        for (var i = 0; i < Count; i++)
        {
            var child = new SceneObject($"{name} {i}");
            child.Transform.SetParent(root.Transform);
            make(child);
        }
        root.SetActive(false);
        return root;
    }

    void Compare(string what, SceneObject measured, SceneObject anchor)
    {
        var ratios = new List<double>();
        var measuredTimes = new List<double>();
        var anchorTimes = new List<double>();
        for (var round = 0; round < WarmupRounds + Rounds; round++)
        {
            // Alternate which side goes first, so neither always meets a warm or a cold cache.
            double m, a;
            if (round % 2 == 0)
            {
                m = FrameMicroseconds(measured);
                a = FrameMicroseconds(anchor);
            }
            else
            {
                a = FrameMicroseconds(anchor);
                m = FrameMicroseconds(measured);
            }
            if (round >= WarmupRounds)
            {
                ratios.Add(m / a);
                measuredTimes.Add(m);
                anchorTimes.Add(a);
            }
        }
        ratios.Sort();
        Console.WriteLine($"{what}: ratio median {Median(ratios):F2} (range {ratios[0]:F2} to {ratios[^1]:F2}) over {Rounds} rounds;"
            + $" frame {Median(measuredTimes):F1} µs against {Median(anchorTimes):F1} µs");
    }

    double FrameMicroseconds(SceneObject group)
    {
        group.SetActive(true);
        Step(); // their first frame: starts, not steady frames
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < FramesPerRound; i++)
        {
            Step();
        }
        clock.Stop();
        group.SetActive(false);
        Step();
        return clock.Elapsed.TotalMicroseconds / FramesPerRound;
    }

    void Step()
    {
        backend.ManualClock.Advance(1.0 / 60);
        runtime.Step();
    }
}
data.Delete(recursive: true);

static void Carry(SceneObject obj, Behaviour script)
{
    var adaptor = obj.AddComponent<BehaviourAdapter.Adaptor>();
    adaptor.Instance = script;
    adaptor.RunCreation();
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted[sorted.Count / 2];
}
