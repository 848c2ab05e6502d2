using Velkor.Bench;
using Velkor.Engine.Scripting;

namespace Scripting.Bench;

/// <summary>
/// The same kernels run from the loaded script assembly and compiled into the host. Both are called through a
/// delegate of the same type, so only the code itself differs. The ratio is host time over script time: the script's
/// speed as a share of the host's (goal: at least 0.95). Both kinds of domain are measured: the runtime does not
/// recompile collectible code at its higher tier.
/// </summary>
static class CpuBench
{
    const int Rounds = 4_000_000;

    public static void Run(string scriptsFolder)
    {
        foreach (var collectible in new[] { true, false })
        {
            var domain = new ScriptDomain("cpu", collectible);
            using (var image = File.OpenRead(Path.Combine(scriptsFolder, "ScriptBench.dll")))
            {
                domain.LoadAssembly(image);
            }
            Console.WriteLine($"Script CPU, {(collectible ? "collectible" : "non-collectible")} domain (script speed / host speed, goal >= 0.95):");
            Compare(domain.Types["ScriptBench.Kernels"]);
            domain.Unload();
        }
    }

    static void Compare(Type scriptKernels)
    {
        foreach (var (name, host) in new (string, Func<int, long>)[]
        {
            ("arithmetic loop", ScriptBench.Kernels.Arithmetic),
            ("collections", ScriptBench.Kernels.Collections),
            ("string building", ScriptBench.Kernels.Strings),
            ("vector math", ScriptBench.Kernels.Vectors),
        })
        {
            var script = scriptKernels.GetMethod(host.Method.Name)!.CreateDelegate<Func<int, long>>();
            if (script(1000) != host(1000))
            {
                throw new InvalidOperationException($"The script's {name} kernel gives another result than the host's.");
            }
            // Enough short calls for the runtime to recompile both at its higher tier, and time for it to finish.
            long sink = 0;
            for (var i = 0; i < 100; i++)
            {
                sink += host(1000) + script(1000);
            }
            Thread.Sleep(500);
            var ratio = Measure.Compare(name, "compiled into the host", () => sink += host(Rounds), "from the script domain", () => sink += script(Rounds),
                warmups: 2, rounds: 7);
            Console.WriteLine($"  script speed / host speed: {1 / ratio:F3}");
            GC.KeepAlive(sink);
        }
    }
}
