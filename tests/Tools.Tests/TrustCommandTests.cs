/*
 * Plays the publisher through the keygen, trust and publish commands, then plays the player by
 * running ReleaseTrust.Verify over the served files. The steps depend on each other: KeysAsync
 * makes the key files, the trust command signs the release keys with the root, and PublishAsync
 * signs a release with one of them. Check reads the served folder afresh on each call, so a test
 * can swap a file and ask again. The temporary folder is the only state the steps share; the
 * constructor fills its built folder and Dispose deletes it all.
 */
using System.Security.Cryptography;
using Velkor.Tools.Publishing;
using zarn;

namespace Velkor.Tools.Tests;

/// <summary>
/// The publisher's side of trusted releases, end to end through the commands: the root signs the release keys, a
/// release key signs each release, and what a player checks (with the pinned root.pub) is what the tools served.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
[Collection(EngineRuntimeCollection.Name)]
public sealed class TrustCommandTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("velkor-trust-").FullName;

    /// <summary>
    /// Runs before each test case. One file sits in a subfolder so that names with a slash go
    /// through publishing and checking too.
    /// </summary>
    public TrustCommandTests()
    {
        Directory.CreateDirectory(In("built", "scenes"));
        File.WriteAllText(In("built", "a.bundle"), "a");
        File.WriteAllText(In("built", "scenes", "game.bundle"), "game");
    }

    string In(params string[] parts) => Path.Combine([_root, .. parts]);

    string Served(string name) => In("out", "DLC", "Linux", name);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    async Task<(int Code, string Output, string Errors)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = await ToolCommands.RunAsync(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    async Task MustRunAsync(params string[] args)
    {
        var (code, _, errors) = await RunAsync(args);
        Assert.True(code == 0, $"velkor {string.Join(' ', args)}: {errors}");
    }

    async Task KeysAsync(params string[] names)
    {
        foreach (var name in names)
        {
            // The role comes from the start of the name: "root2.key" gets the root role, "old.key"
            // the release role. The public half is found beside the key with ".pub" added.
            await MustRunAsync("keygen", "--role", name.StartsWith("root") ? "root" : "release", In(name));
        }
    }

    /// <summary>
    /// The key is a file name under the temporary folder, not a path. The version is passed here
    /// because the built folder holds only plain files.
    /// </summary>
    Task PublishAsync(int version, string key) =>
        MustRunAsync("publish", In("built"), "--version", $"{version}", "--out", In("out"), "--sign", In(key), "--trust", In("trust"));

    /// <summary>Checks what is served as a player pinning <paramref name="pinned"/> would.</summary>
    TrustVerdict Check(string pinned, TrustState? state = null, DateTimeOffset? now = null)
    {
        // A document that is not served is passed on as null, leaving the verdict to the verifier.
        // The "ver" file is read without this guard, so calling Check before a publish throws.
        byte[]? Read(string name) => File.Exists(Served(name)) ? File.ReadAllBytes(Served(name)) : null;
        var rotations = new List<byte[]>();
        // Counting starts at 2 because the first root is read separately as TrustFiles.Root. The
        // loop ends at the first missing number, so a root after a gap would not be handed over.
        for (var version = 2; Read(TrustFiles.RootOf(version)) is { } rotation; version++)
        {
            rotations.Add(rotation);
        }
        var documents = new ReleaseDocuments(Read(TrustFiles.Root), rotations, Read(TrustFiles.Keys), Read(TrustFiles.Release));
        return ReleaseTrust.Verify(TrustedRoot.FromPem(File.ReadAllText(In(pinned + ".pub"))), state ?? TrustState.None, documents,
            "Linux", now ?? DateTimeOffset.UtcNow, File.ReadAllBytes(Served("ver")));
    }

    [Fact]
    public async Task A_release_published_with_the_trust_documents_is_taken_by_a_player_pinning_the_root_and_names_every_file()
    {
        await KeysAsync("root.key", "release.key");
        await MustRunAsync("trust", In("trust"), "--root", In("root.key"), "--release-key", In("release.key.pub"));

        await PublishAsync(3, "release.key");
        var verdict = Check("root.key");

        Assert.True(verdict.Accepted, verdict.Refusal?.Detail);
        // The three numbers are the versions of the root, of keys.json and of the release; here
        // both trust documents are the first of their kind.
        Assert.Equal(new TrustState(1, 1, 3), verdict.Release.State);
        // "res" is added by publishing; the other two are the built files, named with forward
        // slashes.
        Assert.Equal(["a.bundle", "res", "scenes/game.bundle"], verdict.Release.Records.Names.Order(StringComparer.Ordinal));
        foreach (var name in verdict.Release.Records.Names)
        {
            var content = File.ReadAllBytes(Served(name));
            // Check returns null when length and SHA-256 both match the signed record, so each
            // listed file is compared with the bytes really served.
            Assert.Null(verdict.Release.Records.Check(name, content.Length, SHA256.HashData(content)));
        }
        Assert.True(File.Exists(Served("ver.sig")), "today's players need ver.sig still");
        // Only the first ten characters are compared, which leaves out the text after "expired
        // on". The trust command was given no --expires, so its default lifetime has to end within
        // 31 days.
        Assert.Equal("expired on", Check("root.key", now: DateTimeOffset.UtcNow.AddDays(31)).Refusal?.Text[..10]);
    }

    [Fact]
    public async Task A_revoked_release_key_signs_nothing_players_take_and_the_tool_will_not_publish_with_it()
    {
        await KeysAsync("root.key", "old.key", "new.key");
        await MustRunAsync("trust", In("trust"), "--root", In("root.key"), "--release-key", In("old.key.pub"));
        await PublishAsync(1, "old.key");
        // Saved while old.key is still a release key, to be served again after the key is revoked.
        var oldRelease = File.ReadAllBytes(Served(TrustFiles.Release));

        // The new key is added in the same run that revokes the old one, so keys.json still names
        // a release key. This second signing makes it version 2.
        await MustRunAsync("trust", In("trust"), "--root", In("root.key"), "--release-key", In("new.key.pub"), "--revoke", In("old.key.pub"));
        var (code, _, errors) = await RunAsync("publish", In("built"), "--version", "2", "--out", In("out"), "--sign", In("old.key"), "--trust", In("trust"));
        Assert.Equal((1, true), (code, errors.Contains("not a release key")));

        await PublishAsync(2, "new.key");
        Assert.Equal(new TrustState(1, 2, 2), Check("root.key").Release?.State);
        // Puts version 1's document back over version 2's. Its signature was made by old.key,
        // which the served keys.json no longer lists, so the refusal must be NotSigned.
        File.WriteAllBytes(Served(TrustFiles.Release), oldRelease);
        Assert.Equal(RefusalReason.NotSigned, Check("root.key").Refusal?.Reason);
    }

    [Fact]
    public async Task A_rotated_root_is_taken_by_players_pinning_either_root_and_the_old_root_key_signs_no_more()
    {
        await KeysAsync("root.key", "root2.key", "release.key");
        await MustRunAsync("trust", In("trust"), "--root", In("root.key"), "--release-key", In("release.key.pub"));

        // One command writes both root.2.json and a newly signed keys.json, which is why root and
        // keys both stand at version 2 below.
        var (code, output, _) = await RunAsync("trust", In("trust"), "--root", In("root.key"), "--rotate-root", In("root2.key"));
        await PublishAsync(1, "release.key");

        Assert.Equal(0, code);
        Assert.Contains("root.2.json, keys.json", output);
        // A player pinning the old root reaches version 2 through root.2.json, which Check
        // collects as a rotation.
        Assert.Equal(new TrustState(2, 2, 1), Check("root.key").Release?.State);
        Assert.Equal(new TrustState(2, 2, 1), Check("root2.key").Release?.State);
        // The same command without --rotate-root would have worked before the rotation; now
        // root.key is not the key of the current root.
        var (refused, _, errors) = await RunAsync("trust", In("trust"), "--root", In("root.key"));
        Assert.Equal((1, true), (refused, errors.Contains("not the one key that signs root version 2")));
    }

    /// <summary>
    /// The first column is matched as text by the switch in the test, so a renamed row must be
    /// renamed there too or it throws ArgumentException. Exit code 2 goes with arguments the
    /// command cannot take, 1 with requests that the keys or folders rule out.
    /// </summary>
    public static readonly TheoryData<string, int, string> Refused = new()
    {
        { "revoke a key keys.json does not name", 1, "not a release key of keys.json" },
        { "list the root key as a release key", 1, "cannot also be a release key" },
        { "start a folder with no release key", 1, "would name no release key" },
        { "ask for more signatures than keys", 1, "asks for 2 signatures of its 1 keys" },
        { "rotate the root to itself", 1, "already a key of the current root" },
        { "publish from an empty trust folder", 1, "make them with 'velkor trust'" },
        { "publish trust documents unsigned", 2, "--trust needs --sign" },
        { "keygen of an unknown role", 2, "admin" },
        { "expire in no days", 2, "--expires takes a number of days" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Mistakes_fail_with_a_message_and_leave_the_trust_folder_and_the_output_as_they_were(string mistake, int expected, string message)
    {
        await KeysAsync("root.key", "release.key", "other.key");
        Directory.CreateDirectory(In("empty"));
        string[] Trust(params string[] more) => ["trust", In("trust"), "--root", In("root.key"), .. more];
        // That one row needs a trust folder without keys.json; the others start from a valid
        // folder naming one release key, which is why a threshold of 2 asks for too many.
        if (mistake is not "start a folder with no release key")
        {
            await MustRunAsync(Trust("--release-key", In("release.key.pub")));
        }
        var before = Directory.Exists(In("trust")) ? Directory.GetFiles(In("trust")).ToDictionary(f => f, File.ReadAllBytes) : [];

        var (code, _, errors) = await RunAsync(mistake switch
        {
            "revoke a key keys.json does not name" => Trust("--revoke", In("other.key.pub")),
            "list the root key as a release key" => Trust("--release-key", In("root.key.pub")),
            "start a folder with no release key" => Trust(),
            "ask for more signatures than keys" => Trust("--threshold", "2"),
            "rotate the root to itself" => Trust("--rotate-root", In("root.key")),
            "publish from an empty trust folder" => ["publish", In("built"), "--version", "1", "--out", In("out"), "--sign", In("release.key"), "--trust", In("empty")],
            "publish trust documents unsigned" => ["publish", In("built"), "--version", "1", "--out", In("out"), "--trust", In("trust")],
            "keygen of an unknown role" => ["keygen", "--role", "admin", In("admin.key")],
            "expire in no days" => Trust("--expires", "0"),
            _ => throw new ArgumentException(mistake),
        });

        Assert.Equal(expected, code);
        Assert.Contains(message, errors);
        // The setup publishes nothing, so an out folder could only come from the command under
        // test.
        Assert.False(Directory.Exists(In("out")));
        var after = Directory.Exists(In("trust")) ? Directory.GetFiles(In("trust")).ToDictionary(f => f, File.ReadAllBytes) : [];
        // The names are compared first because the byte comparison below walks only the files that
        // were there before and would miss an added one.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, file => Assert.Equal(file.Value, after[file.Key]));
    }

    [Fact]
    public void Trust_documents_in_a_folder_of_built_files_are_never_listed_as_records()
    {
        // "root.7.json" stands for rotated roots, whose names carry a version number.
        foreach (var name in new[] { "release.json", "keys.json", "root.json", "root.7.json" })
        {
            File.WriteAllText(In("built", name), "{}");
        }
        // These two must stay listed: "one" is not a number, and the reserved names count only at
        // the top of the folder, not in scenes.
        File.WriteAllText(In("built", "root.one.json"), "a record");
        File.WriteAllText(In("built", "scenes", "keys.json"), "a record");

        Assert.Equal(["a.bundle", "root.one.json", "scenes/game.bundle", "scenes/keys.json"], Publisher.ListFiles(In("built")));
    }
}
