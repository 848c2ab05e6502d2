using System.Text;
using Velkor.Core;
using Velkor.Engine;
using Velkor.Tests.assets;
using zarn;

namespace Velkor.Tests.script_host.boot;

/// <summary>
/// The game scene's boot loader over a real asset manager: the compiled script fixture, encrypted, in a bundle
/// of the built-in resources, or its development build in a working folder of its own.
/// </summary>
sealed class ScriptBoot : IDisposable
{
    public const string Dll = "Assets/HotUpdateResources/Dll";
    public const string Entry = Log.PrintPrefix + "RunGame ran";

    static readonly string Scripts = Path.Combine(AppContext.BaseDirectory, "scripts");

    string? _enteredFrom;

    ScriptBoot() => World = new AssetWorld();

    public static byte[] Image => File.ReadAllBytes(Path.Combine(Scripts, "HotUpdateFixture.dll"));

    /// <summary>A script assembly of another test project: it has no entry point of the game's.</summary>
    public static byte[] OtherImage => File.ReadAllBytes(Path.Combine(Scripts, "ScriptFixture.dll"));

    public static byte[] Symbols => File.ReadAllBytes(Path.Combine(Scripts, "HotUpdateFixture.pdb"));

    public AssetWorld World { get; }

    public EngineFixture Engine => World.Engine;

    /// <summary>How many times the scripts' entry point ran.</summary>
    public int EntryCalls => Engine.Log.Count(e => e.Message.StartsWith(Entry, StringComparison.Ordinal));

    /// <summary>Runtime mode: "HotUpdateScripts.bytes" in the built-in bundles holds <paramref name="packed"/>.</summary>
    /// <param name="digest">The text packed beside it as the plain image's digest, as the build packs it; none when null.</param>
    public static ScriptBoot Runtime(byte[] packed, string name = "HotUpdateScripts.bytes", string? digest = null)
    {
        var boot = new ScriptBoot();
        var set = new BundleSet().Bundle("dll.bundle").File(Dll + "/" + name, packed);
        if (digest is not null)
        {
            set.File(Dll + "/" + DLLMgr.DigestAsset, Encoding.UTF8.GetBytes(digest));
        }
        set.WriteTo(boot.World.BasePath);
        boot.World.Start(Dll);
        return boot;
    }

    /// <summary>
    /// Development mode in a fresh working folder holding the development build, with symbols written
    /// <paramref name="symbolAge"/> before the assembly (negative: after it), or none.
    /// </summary>
    public static ScriptBoot Development(byte[]? symbols, TimeSpan symbolAge)
    {
        var boot = new ScriptBoot();
        var hidden = Path.Combine(boot.Engine.DataDirectory, "project", Dll, "Hidden~");
        Directory.CreateDirectory(hidden);
        var dll = Path.Combine(hidden, "HotUpdateScripts.dll");
        File.WriteAllBytes(dll, Image);
        var built = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(dll, built);
        if (symbols is not null)
        {
            var pdb = Path.Combine(hidden, "HotUpdateScripts.pdb");
            File.WriteAllBytes(pdb, symbols);
            File.SetLastWriteTimeUtc(pdb, built - symbolAge);
        }
        boot.Enter(Path.Combine(boot.Engine.DataDirectory, "project"));
        Assets.runtimeMode = false;
        return boot;
    }

    public Init Load(string key = "", bool usePdb = false)
    {
        var init = new SceneObject("Init").AddComponent<Init>();
        init.Key = key;
        init.UsePdb = usePdb;
        init.Load();
        return init;
    }

    public void Dispose()
    {
        if (_enteredFrom is not null)
        {
            Environment.CurrentDirectory = _enteredFrom;
        }
        World.Dispose();
    }

    /// <summary>The development paths are relative to the working folder, where the project lies.</summary>
    void Enter(string folder)
    {
        _enteredFrom = Environment.CurrentDirectory;
        Environment.CurrentDirectory = folder;
    }
}
