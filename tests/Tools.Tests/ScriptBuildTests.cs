/*
 * Runs the build command on the real HotUpdateScripts project with a minimal game folder and
 * checks what ends up in dll.bundle. The constructor creates a game whose only asset is a
 * placeholder for the script assembly; Build passes the game, the project and any extra options to
 * ToolCommands.RunAsync. The tests then decrypt the bundled assembly, compare it with the compiled
 * one or with a second build, and look for traces the build must not leave. All builds in a test
 * write to the same _output and _errors, so a check on those covers each of them.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Velkor.Core;
using Velkor.Engine;

namespace Velkor.Tools.Tests;

public sealed class ScriptBuildTests : IDisposable
{
    /// <summary>
    /// Sixteen characters long; the last test shows a key of fifteen being refused.
    /// </summary>
    const string Key = "tools-script-key";
    /// <summary>
    /// Recognisable text, so a build that wrote the assembly into the game folder instead of only
    /// into the bundle would be noticed.
    /// </summary>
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

    /// <summary>
    /// Call it without an argument: the compiler fills in this source file's path, from which the
    /// project lies two folders up and under game. The sources must therefore still be where they
    /// were compiled when the tests run.
    /// </summary>
    static string Project([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "game", "HotUpdateScripts", "HotUpdateScripts.csproj"));

    /// <summary>
    /// The extra options go last. Without any, no key is passed on the command line, which the
    /// missing-key case relies on.
    /// </summary>
    Task<int> Build(params string[] extra) =>
        ToolCommands.RunAsync(["build", In("game"), "--version", "1", "--out", In("out"), "--scripts", Project(), .. extra], _output, _errors);

    [Fact]
    public async Task The_script_project_is_compiled_packed_with_the_key_and_bundled_while_the_game_folder_stays_as_it_was()
    {
        Assert.Equal(0, await Build("--script-key", Key));

        // The project's own Release output, which the build leaves behind; decrypting the bundled
        // bytes must give exactly this file.
        var compiled = Path.Combine(Path.GetDirectoryName(Project())!, "bin", "Release", "net10.0", "HotUpdateScripts.dll");
        var bundle = AssetBundle.LoadFromFile(In("out", "dll.bundle"));
        try
        {
            var packed = bundle.LoadAsset<TextAsset>("HotUpdateScripts.bytes")!.Bytes;
            Assert.Equal(File.ReadAllBytes(compiled), CryptoHelper.AesDecrypt(packed, Key));
            // Beside it the digest of the plain assembly, which the player checks after decrypting.
            Assert.Equal(["HotUpdateScripts.bytes", DLLMgr.DigestAsset], bundle.GetAllAssetNames());
            // The digest is lower-case hexadecimal text and is taken over the assembly before
            // encryption, so hashing the packed bytes would not match.
            Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(compiled))),
                bundle.LoadAsset<TextAsset>(DLLMgr.DigestAsset)!.Text);
        }
        finally
        {
            bundle.Unload(true);
        }
        Assert.Equal(Placeholder, File.ReadAllText(In("game", "Assets", "HotUpdateResources", "Dll", "HotUpdateScripts.bytes")));
        // Anything besides the game and "out" would be a working folder the build forgot to
        // remove.
        Assert.Equal(["out"], Directory.GetFileSystemEntries(_root).Select(Path.GetFileName).Where(n => n != "game"));
        Assert.Contains("Convert Dlls in: ", _output.ToString());
        Assert.DoesNotContain(Key, _output.ToString() + _errors);
    }

    [Fact]
    public async Task The_same_scripts_in_two_folders_build_to_the_same_packed_bytes_naming_neither_folder()
    {
        // The copies must lie in the repository, where the script project finds the engine it compiles against.
        var copies = Path.Combine(AppContext.BaseDirectory, "script-copies-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folders differ in name, depth and length, so a path that found its way into the
            // assembly would change its bytes.
            string[] folders = [Path.Combine(copies, "a"), Path.Combine(copies, "version-3", "deeper")];
            var bundles = new List<byte[]>();
            foreach (var (folder, index) in folders.Select((f, i) => (f, i)))
            {
                var scripts = Path.Combine(folder, "HotUpdateScripts");
                CopyScripts(Path.GetDirectoryName(Project())!, scripts);
                var output = In("out" + index);
                Assert.Equal(0, await ToolCommands.RunAsync(
                    ["build", In("game"), "--version", "1", "--out", output, "--scripts", Path.Combine(scripts, "HotUpdateScripts.csproj"), "--script-key", Key],
                    _output, _errors));
                bundles.Add(File.ReadAllBytes(Path.Combine(output, "dll.bundle")));

                var bundle = AssetBundle.LoadFromFile(Path.Combine(output, "dll.bundle"));
                try
                {
                    // Searched after decryption, since a path could not be found in the encrypted
                    // bytes. Latin-1 turns each byte into one character, so a binary image can be
                    // searched as text without loss.
                    var image = Encoding.Latin1.GetString(CryptoHelper.AesDecrypt(bundle.LoadAsset<TextAsset>("HotUpdateScripts.bytes")!.Bytes, Key)!);
                    Assert.DoesNotContain(copies, image);
                }
                finally
                {
                    bundle.Unload(true);
                }
            }
            // Compares whole bundles, so compiling, encrypting and bundling must all give the same
            // bytes for the same input and key.
            Assert.Equal(bundles[0], bundles[1]);
        }
        finally
        {
            if (Directory.Exists(copies))
            {
                Directory.Delete(copies, recursive: true);
            }
        }
    }

    /// <summary>The script project's sources, without what a build of it left behind.</summary>
    static void CopyScripts(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            // Only the first segment counts: "obj/project.assets.json" is skipped, a folder named
            // bin deeper down is not. Build leftovers can hold paths of the folder they were made
            // in, which would spoil the comparison of two folders.
            if (relative.Split(Path.DirectorySeparatorChar)[0] is "bin" or "obj")
            {
                continue;
            }
            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Does not overwrite and throws if the file exists, so the target must be fresh; the
            // new GUID in the caller's path sees to that.
            File.Copy(file, target);
        }
    }

    [Theory]
    [InlineData("fifteen-chars!!")]
    [InlineData("")]
    public async Task A_missing_or_unusable_key_fails_the_build_without_showing_the_key_or_leaving_an_output(string key)
    {
        // Null removes the variable from this process, so that a key set on the machine cannot
        // stand in for the missing one.
        Environment.SetEnvironmentVariable(DLLMgr.PackKeyVariable, null);

        // The empty string stands for leaving the option out altogether, not for passing an empty
        // key.
        var status = key.Length == 0 ? await Build() : await Build("--script-key", key);

        Assert.Equal(ToolCommands.Failed, status);
        Assert.False(Directory.Exists(In("out")));
        Assert.Contains("velkor: ", _errors.ToString());
        // An empty string is contained in every text, so the check below would fail for the
        // missing-key case.
        if (key.Length > 0)
        {
            Assert.DoesNotContain(key, _output.ToString() + _errors);
        }
    }
}
