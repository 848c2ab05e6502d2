// Frame cost of 10,000 script behaviours with a per-frame method, each carried by a behaviour adaptor, against
// 10,000 host behaviours with the same method (the anchor), in one run; and 10,000 adaptors whose scripts have no
// per-frame method against an empty scene. The scripts are a script assembly of their own (bench/Adaptor.Bench.Scripts)
// loaded into a script domain with every registration the boot loader makes, so their calls to the engine are the
// rewritten ones a game's are; both sides are timed over the same steady frames, nothing but the frames inside.
// Run by hand in Release:
//   dotnet run -c Release --project bench/Adaptor.Bench
using System.Diagnostics;
using Adaptor.Bench;
using Velkor.Bench;
using Velkor.Engine;
using Velkor.Engine.Scripting;

const int Count = 10_000;
const int FramesPerRound = 300;
const int WarmupRounds = 3;
const int Rounds = 9;

Velkor.Engine.Debug.WriteToConsole = false;
var backend = new HeadlessBackend();
var data = Directory.CreateTempSubdirectory("velkor-adaptor-bench-");
using (var runtime = new Runtime(backend, new RuntimeOptions { DataDirectory = data.FullName }))
{
    var domain = new ScriptDomain("adaptor-bench", collectible: false);
    using (var image = File.OpenRead(Path.Combine(AppContext.BaseDirectory, "scripts", "AdaptorBenchScripts.dll")))
    {
        domain.LoadAssembly(image);
    }
    InitILrt.InitializeRuntime(domain);
    var host = Group("host", o => o.AddComponent<HostMover>());
    var script = Group("script", o => Carry(o, domain, "AdaptorBenchScripts.ScriptMover"));
    var idle = Group("idle", o => Carry(o, domain, "AdaptorBenchScripts.IdleScript"));
    var empty = new SceneObject("empty");
    empty.SetActive(false);

    Measure.Compare($"{FramesPerRound} frames, a per-frame method", "10,000 host behaviours", () => FrameTime(host),
        "10,000 script behaviours through adaptors", () => FrameTime(script), WarmupRounds, Rounds);
    Measure.Compare($"{FramesPerRound} frames, no per-frame method", "an empty scene", () => FrameTime(empty),
        "10,000 adaptors of scripts without one", () => FrameTime(idle), WarmupRounds, Rounds);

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

    // The time of a round's steady frames.
    TimeSpan FrameTime(SceneObject group)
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
        return clock.Elapsed;
    }

    void Step()
    {
        backend.ManualClock.Advance(1.0 / 60);
        runtime.Step();
    }
}
data.Delete(recursive: true);

// As class binding carries a script behaviour: made by its domain, handed to an adaptor of the object.
static void Carry(SceneObject obj, ScriptDomain domain, string type)
{
    var adaptor = obj.AddComponent<BehaviourAdapter.Adaptor>();
    adaptor.AppDomain = domain;
    adaptor.Instance = domain.CreateInstance(type);
    adaptor.RunCreation();
}
