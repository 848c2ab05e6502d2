using System.Runtime.CompilerServices;
using Velkor.Core;
using Velkor.Engine;

namespace Velkor.Tools.Tests;

public sealed class ScriptBuildTests : IDisposable
{
    const string Key = "tools-script-key";
    const string Placeholder = "stands where the script assembly will go";

    readonly string _root = Directory.CreateTempSubdirectory("velkor-scripts-").FullName;
    readonly StringWriter _output = new();
    readonly StringWriter _errors = new();

    public ScriptBuildTests()
    {
        var dll = In("game", "Assets", "HotUpdateResources", "Dll");
        Directory.CreateDirectory(dll);
        File.WriteAllText(Path.Combine(dll, "HotUpdateScripts.bytes"), Placeholder);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    string In(params string[] parts) => Path.Combine([_root, .. parts]);

    static string Project([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "game", "HotUpdateScripts", "HotUpdateScripts.csproj"));

    Task<int> Build(params string[] extra) =>
        ToolCommands.RunAsync(["build", In("game"), "--version", "1", "--out", In("out"), "--scripts", Project(), .. extra], _output, _errors);

    [Fact]
    public async Task The_script_project_is_compiled_packed_with_the_key_and_bundled_while_the_game_folder_stays_as_it_was()
    {
        Assert.Equal(0, await Build("--script-key", Key));

        var compiled = Path.Combine(Path.GetDirectoryName(Project())!, "bin", "Release", "net10.0", "HotUpdateScripts.dll");
        var bundle = AssetBundle.LoadFromFile(In("out", "dll.bundle"));
        try
        {
            var packed = bundle.LoadAsset<TextAsset>("HotUpdateScripts.bytes")!.Bytes;
            Assert.Equal(File.ReadAllBytes(compiled), CryptoHelper.AesDecrypt(packed, Key));
            Assert.Equal(["HotUpdateScripts.bytes"], bundle.GetAllAssetNames());
        }
        finally
        {
            bundle.Unload(true);
        }
        Assert.Equal(Placeholder, File.ReadAllText(In("game", "Assets", "HotUpdateResources", "Dll", "HotUpdateScripts.bytes")));
        Assert.Equal(["out"], Directory.GetFileSystemEntries(_root).Select(Path.GetFileName).Where(n => n != "game"));
        Assert.Contains("Convert Dlls in: ", _output.ToString());
        Assert.DoesNotContain(Key, _output.ToString() + _errors);
    }

    [Theory]
    [InlineData("fifteen-chars!!")]
    [InlineData("")]
    public async Task A_missing_or_unusable_key_fails_the_build_without_showing_the_key_or_leaving_an_output(string key)
    {
        Environment.SetEnvironmentVariable(DLLMgr.PackKeyVariable, null);

        var status = key.Length == 0 ? await Build() : await Build("--script-key", key);

        Assert.Equal(ToolCommands.Failed, status);
        Assert.False(Directory.Exists(In("out")));
        Assert.Contains("velkor: ", _errors.ToString());
        if (key.Length > 0)
        {
            Assert.DoesNotContain(key, _output.ToString() + _errors);
        }
    }
}
