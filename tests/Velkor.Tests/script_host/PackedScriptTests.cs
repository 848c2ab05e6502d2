using Velkor.Core;
using Velkor.Engine.Scripting;

namespace Velkor.Tests.script_host;

/// <summary>Script assemblies as the game ships them: packed with the shell's cipher, unpacked and run.</summary>
public sealed class PackedScriptTests
{
    static byte[] ScriptImage(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "scripts", name));

    [Theory]
    [InlineData("0123456789abcdef")]
    [InlineData("0123456789abcdef01234567")]
    [InlineData("0123456789abcdef0123456789abcdef")]
    [InlineData("密钥密钥密钥密钥密钥12")]
    public void An_image_packed_with_a_key_of_each_length_decrypts_loads_and_runs_its_entry_point(string key)
    {
        var packed = CryptoHelper.AesEncrypt(ScriptImage("ScriptFixture.dll"), key)!;
        var domain = new ScriptDomain();

        domain.LoadAssembly(new MemoryStream(CryptoHelper.AesDecrypt(packed, key)!));
        domain.Invoke("ScriptFixture.Program", "RunGame", null);

        Assert.Equal(1, domain.Invoke("ScriptFixture.Program", "get_Runs", null));
        domain.Unload();
    }

    [Fact]
    public void The_games_script_assembly_packs_loads_and_starts_at_its_entry_point()
    {
        const string Key = "sample-game-key!";
        using var engine = new EngineFixture();
        var domain = new ScriptDomain();

        domain.LoadAssembly(new MemoryStream(CryptoHelper.AesDecrypt(CryptoHelper.AesEncrypt(ScriptImage("HotUpdateScripts.dll"), Key), Key)!));
        domain.Invoke("HotUpdateScripts.Program", "RunGame", null);

        Assert.Contains(engine.Log, e => e.Message == Log.PrintPrefix + "HotUpdateScripts started");
        var behaviour = domain.Types["Velkor.Core.VkBehaviour"];
        Assert.NotNull(behaviour.GetField("_sceneObject"));
        Assert.NotNull(behaviour.GetField("_instanceID", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic));
        domain.Unload();
    }
}
