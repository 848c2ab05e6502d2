/*
 * Runs the sample game's script assembly through an encrypt, decrypt, load and invoke path, then
 * checks its start message in the engine log and two fields on its behaviour base type.
 */
using Velkor.Core;

namespace Velkor.Engine.Scripting.Tests;

public sealed class SampleScriptTests
{
    [Fact]
    public void The_games_script_assembly_packs_loads_and_starts_at_its_entry_point()
    {
        // Sixteen ASCII characters, one of the key lengths AES accepts.
        const string Key = "sample-game-key!";
        using var engine = new EngineFixture();
        var image = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "scripts", "HotUpdateScripts.dll"));
        var domain = new ScriptDomain();

        domain.LoadAssembly(new MemoryStream(CryptoHelper.AesDecrypt(CryptoHelper.AesEncrypt(image, Key), Key)!));
        domain.Invoke("HotUpdateScripts.Program", "RunGame", null);

        Assert.Contains(engine.Log, e => e.Message == Log.PrintPrefix + "HotUpdateScripts started");
        var behaviour = domain.Types["Velkor.Core.VkBehaviour"];
        // GetField without flags finds public fields only, so _sceneObject must stay public, while
        // _instanceID is looked up as non-public.
        Assert.NotNull(behaviour.GetField("_sceneObject"));
        Assert.NotNull(behaviour.GetField("_instanceID", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic));
        domain.Unload();
    }
}
