using System.Reflection;
using System.Runtime.Loader;
using Velkor.Bench;
using Velkor.Core;
using Velkor.Engine;
using Velkor.Engine.Scripting;

namespace Scripting.Bench;

/// <summary>
/// Boot of a script assembly of about a megabyte: decrypt, load into a new script domain, register a redirection
/// and a delegate converter (so the call sites are rewritten), first call of the entry point. The anchor is the
/// work no boot can skip: decrypt, load the image from a stream into a collectible context, the same first call.
/// The ratio is boot time over anchor time (goal: at most 3). Every copied method has a call site to rewrite, the
/// worst case; the second row registers a redirection no script code calls, so the image goes in unchanged; the
/// third makes every registration the boot loader makes (<see cref="InitILrt.InitializeRuntime"/>) before the call.
/// </summary>
public static class BootBench
{
    const string Key = "bench-script-key";

    public static void Handler(object? message) => GC.KeepAlive(message);

    public static void Run(string scriptsFolder)
    {
        var image = ScriptInflater.Inflate(File.ReadAllBytes(Path.Combine(scriptsFolder, "ScriptBench.dll")), 1 << 20);
        var packed = CryptoHelper.AesEncrypt(image, Key)!;
        var log = typeof(Debug).GetMethod(nameof(Debug.Log), [typeof(object)])!;
        var uncalled = typeof(Debug).GetMethod(nameof(Debug.LogWarning), [typeof(object)])!;
        var handler = typeof(BootBench).GetMethod(nameof(Handler))!;
        Console.WriteLine($"Boot of a {image.Length / 1024} KB script assembly (boot / unavoidable work, goal <= 3):");

        void Anchor()
        {
            var context = new AssemblyLoadContext("anchor", isCollectible: true);
            var assembly = context.LoadFromStream(new MemoryStream(CryptoHelper.AesDecrypt(packed, Key)!));
            assembly.GetType("ScriptBench.Entry")!.GetMethod("Run")!.Invoke(null, null);
            context.Unload();
        }

        void Boot(bool rewrite)
        {
            var domain = new ScriptDomain("boot");
            domain.LoadAssembly(new MemoryStream(CryptoHelper.AesDecrypt(packed, Key)!));
            if (rewrite)
            {
                domain.RegisterRedirection(log, handler);
                domain.RegisterDelegateConverter<Action>(a => a);
            }
            else
            {
                domain.RegisterRedirection(uncalled, handler);
            }
            domain.Invoke("ScriptBench.Entry", "Run", null);
            domain.Unload();
        }

        void Registered()
        {
            var domain = new ScriptDomain("boot");
            domain.LoadAssembly(new MemoryStream(CryptoHelper.AesDecrypt(packed, Key)!));
            InitILrt.InitializeRuntime(domain);
            domain.Invoke("ScriptBench.Entry", "Run", null);
            domain.Unload();
        }

        const string Unavoidable = "decrypt + plain load + call";
        Measure.Compare("The boot loader's whole start", Unavoidable, Anchor, "decrypt + load + register + call", Registered, warmups: 3, rounds: 15);
        Measure.Compare("A redirection that rewrites call sites", Unavoidable, Anchor, "decrypt + load + rewrite + call", () => Boot(rewrite: true), warmups: 3, rounds: 15);
        Measure.Compare("A redirection that finds no call site", Unavoidable, Anchor, "decrypt + load + check + call", () => Boot(rewrite: false), warmups: 3, rounds: 15);
    }
}
