/*
 * Publishes a small signed folder, runs the verify command over it and reads the exit code and the
 * text it prints. PublishSignedAsync builds the starting point in the order the commands need:
 * keys, then trust documents, then the release. The fault cases damage one served file, or hand
 * over another root, only after that publish, so the fault is the one difference from the folder
 * that passes.
 */
namespace Velkor.Tools.Tests;

/// <summary>`velkor verify` over a published folder: what is whole passes, and each fault is named with its file.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
[Collection(EngineRuntimeCollection.Name)]
public sealed class VerifyCommandTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("velkor-verify-").FullName;

    /// <summary>
    /// The contents matter to the faults below: "game" is 4 bytes, which the "cut" row counts on,
    /// and "a.bundle" is long enough to hold the four chosen bytes of the forgery.
    /// </summary>
    public VerifyCommandTests()
    {
        Directory.CreateDirectory(In("built", "scenes"));
        File.WriteAllText(In("built", "a.bundle"), "a bundle of some length");
        File.WriteAllText(In("built", "scenes", "game.bundle"), "game");
    }

    string In(params string[] parts) => Path.Combine([_root, .. parts]);

    string Served(string name) => In("out", "DLC", "Linux", name);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    static async Task<(int Code, string Output, string Errors)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = await ToolCommands.RunAsync(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    async Task PublishSignedAsync()
    {
        foreach (var (role, name) in new[] { ("root", "root.key"), ("release", "release.key") })
        {
            Assert.Equal(0, (await RunAsync("keygen", "--role", role, In(name))).Code);
        }
        Assert.Equal(0, (await RunAsync("trust", In("trust"), "--root", In("root.key"), "--release-key", In("release.key.pub"))).Code);
        Assert.Equal(0, (await RunAsync("publish", In("built"), "--version", "3", "--out", In("out"), "--sign", In("release.key"), "--trust", In("trust"))).Code);
    }

    [Fact]
    public async Task A_whole_signed_folder_passes_with_and_without_the_root()
    {
        await PublishSignedAsync();

        var (code, output, errors) = await RunAsync("verify", In("out"), "--root", In("root.key.pub"));
        Assert.True(code == 0, output + errors);
        // Three files from two built ones, because the published "res" is counted as well.
        Assert.Contains("Linux: version 3, 3 files", output);
        Assert.Contains("checked under the root", output);
        Assert.Contains("Linux: every file checks", output);

        (code, output, errors) = await RunAsync("verify", In("out", "DLC", "Linux"));
        Assert.True(code == 0, output + errors);
        // Leaving out the root is not a failure: the command still exits with 0 but has to say
        // what it could not check.
        Assert.Contains("not checked without the root", output);
    }

    /// <summary>
    /// The first column picks the damage done in the test's switch, the second is what the command
    /// must print about it.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "missing", "scenes/game.bundle: missing" },
        { "cut", "scenes/game.bundle: 3 bytes, the list says 4" },
        { "changed", "scenes/game.bundle: its CRC is not the listed" },
        { "forged", "file a.bundle does not match its signature" },
        { "other root", "refused: not signed by a trusted key" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Each_fault_is_named_with_its_file_and_fails_the_command(string fault, string said)
    {
        await PublishSignedAsync();
        var root = In("root.key.pub");
        var file = Served("scenes/game.bundle");
        switch (fault)
        {
            case "missing":
                File.Delete(file);
                break;
            case "cut":
                // Three bytes where the list says four, so the length alone gives it away.
                File.WriteAllText(file, "gam");
                break;
            case "changed":
                // Still four bytes, so the length matches and the CRC has to tell.
                File.WriteAllText(file, "gamE");
                break;
            case "forged":
                // Other bytes of the listed length and CRC (four bytes chosen): only the signed digest tells.
                var genuine = File.ReadAllBytes(Served("a.bundle"));
                var forged = new byte[genuine.Length];
                // Starts from zeros of the genuine length and sets four bytes at offset 0 so that
                // the CRC comes out equal to the genuine one. The assertion below makes sure the
                // result really differs.
                Crc32Forgery.Restore(forged, 0, Crc32Forgery.Crc(genuine));
                Assert.NotEqual(genuine, forged);
                File.WriteAllBytes(Served("a.bundle"), forged);
                // An empty root makes the call below leave out --root, so the forgery has to be
                // found without it.
                root = "";
                break;
            case "other root":
                // A properly made root key, but not the one that signed this trust folder.
                Assert.Equal(0, (await RunAsync("keygen", "--role", "root", In("other.key"))).Code);
                root = In("other.key.pub");
                break;
        }

        var (code, output, errors) = root.Length == 0 ? await RunAsync("verify", In("out")) : await RunAsync("verify", In("out"), "--root", root);

        Assert.Equal(ToolCommands.Failed, code);
        // The finding itself is printed to the output, while the closing count goes to the errors.
        Assert.Contains(said, output);
        Assert.Contains("problem(s) found", errors);
    }

    [Fact]
    public async Task A_folder_without_a_published_version_is_said_to_be_one()
    {
        // The folder exists but is empty, so the failure is about its contents and not about a
        // missing path.
        Directory.CreateDirectory(In("empty"));

        var (code, _, errors) = await RunAsync("verify", In("empty"));

        Assert.Equal(ToolCommands.Failed, code);
        Assert.Contains("holds no published version", errors);
    }
}
