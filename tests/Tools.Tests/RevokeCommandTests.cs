/*
 * Runs the publishing commands end to end in a temporary folder and judges them by the files they
 * leave and by what a device makes of those files. PublishAsync lays down keys, then trust
 * documents, then versions in rising order, and each step reads files made by the one before. A
 * test then runs revoke through RunAsync or MustRunAsync, and Check plays the device by handing
 * the served files to ReleaseTrust.Verify with a chosen stored state. The commands run inside the
 * test process, except in the test that has to kill one. xUnit makes a new instance for each test,
 * so no two tests share _root.
 */
using Velkor.Engine.Testing;
using Velkor.Tools.Publishing;
using zarn;

namespace Velkor.Tools.Tests;

/// <summary>
/// `velkor revoke` end to end through the commands: the version to return to is served again as it was and signed
/// anew, the revocation lets a device on the withdrawn version take it, withdrawals accumulate under rising numbers,
/// and a revocation that cannot be made leaves the served folder as it was.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
[Collection(EngineRuntimeCollection.Name)]
public sealed class RevokeCommandTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("velkor-revoke-").FullName;

    /// <summary>
    /// Pass relative parts: Path.Combine drops what precedes a rooted part, so an absolute one
    /// would lead out of the temporary folder that Dispose deletes.
    /// </summary>
    string In(params string[] parts) => Path.Combine([_root, .. parts]);

    /// <summary>
    /// Covers the stable Linux folder alone. A channel's files lie under
    /// out/channels/&lt;name&gt;/DLC/Linux, and the channel test spells out that path itself.
    /// </summary>
    string Served(string name) => In("out", "DLC", "Linux", name);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    async Task<(int Code, string Output, string Errors)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = await ToolCommands.RunAsync(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// For steps that have to succeed. A non-zero exit code fails the test at once with the
    /// command's own errors, so a broken setup does not surface later as a puzzling difference in
    /// files.
    /// </summary>
    async Task<string> MustRunAsync(params string[] args)
    {
        var (code, output, errors) = await RunAsync(args);
        Assert.True(code == 0, $"velkor {string.Join(' ', args)}: {errors}");
        return output;
    }

    /// <summary>Keys, trust documents and versions 1 to <paramref name="last"/> published in OUT, each with its own
    /// a.bundle and the same b.bundle; the built folders stay, to compare with.</summary>
    async Task PublishAsync(int last, string output = "out")
    {
        // root.key stands for all the key material. A second call in the same test skips this
        // block, so both outputs are signed with one release key and the root that Check pins
        // stays the same.
        if (!File.Exists(In("root.key")))
        {
            await MustRunAsync("keygen", "--role", "root", In("root.key"));
            await MustRunAsync("keygen", In("release.key"));
            await MustRunAsync("trust", In("trust"), "--root", In("root.key"), "--release-key", In("release.key.pub"));
        }
        for (var version = 1; version <= last; version++)
        {
            Directory.CreateDirectory(In($"built{version}"));
            File.WriteAllText(In($"built{version}", "a.bundle"), $"a of version {version}");
            File.WriteAllText(In($"built{version}", "b.bundle"), "b of every version");
            // The order of the loop matters: after versions 1 to 3, version 3 is served and
            // version 2 lies under history with its list and files, which is where a revocation
            // takes it from.
            await MustRunAsync("publish", In($"built{version}"), "--version", $"{version}", "--out", In(output), "--sign", In("release.key"), "--trust", In("trust"));
        }
    }

    /// <summary>What a player pinning the root, with <paramref name="state"/> stored, makes of what is served.</summary>
    TrustVerdict Check(TrustState state, string folder = "out/DLC/Linux")
    {
        // A missing file is read as null, so a folder that was never revoked can still be checked.
        // The version list is the one file Check insists on, by its null-forgiving use below.
        byte[]? Read(string name) => File.Exists(In(folder, name)) ? File.ReadAllBytes(In(folder, name)) : null;
        var documents = new ReleaseDocuments(Read(TrustFiles.Root), [], Read(TrustFiles.Keys), Read(TrustFiles.Release), Read(TrustFiles.Revocation));
        return ReleaseTrust.Verify(TrustedRoot.FromPem(File.ReadAllText(In("root.key.pub"))), state, documents, "Linux", DateTimeOffset.UtcNow,
            Read(Versions.Filename)!);
    }

    /// <summary>
    /// Throws with the folder's name when there is no revocation, so a test that expects one fails
    /// with a clear reason.
    /// </summary>
    static RevocationDocument Revocation(string folder) => Revoker.Read(folder) ?? throw new InvalidOperationException($"no revocation in {folder}");

    [Fact]
    public async Task The_version_returned_to_is_served_again_as_it_was_and_taken_by_a_device_on_the_withdrawn_one()
    {
        await PublishAsync(3);
        // Read from the history before the revoke, so the comparison below shows that the list
        // comes back byte for byte and is not built again.
        var listOf2 = File.ReadAllBytes(In("out", "history", "Linux", "2", "ver"));

        var output = await MustRunAsync("revoke", In("out"), "3", "--sign", In("release.key"));

        Assert.Contains("Withdrew version 3 (revocation 1): its players return to version 2; version 2 is served again", output);
        Assert.Equal(listOf2, File.ReadAllBytes(Served("ver")));
        Assert.Equal("a of version 2", File.ReadAllText(Served("a.bundle")));
        // The withdrawn version is kept in the history too, with its own content, once it is no
        // longer served.
        Assert.Equal("a of version 3", File.ReadAllText(In("out", "history", "Linux", "3", "a.bundle")));
        Assert.Equal([new Withdrawal(3, 2)], Revocation(In("out", "DLC", "Linux")).Withdrawn);
        // The third number of the state is the version the device is on. Being on 3 it is given 2
        // with ReturnedFrom 3, while the device without a stored state below gets 2 with
        // ReturnedFrom null, since it returns from nothing.
        var onThree = Check(new TrustState(1, 1, 3));
        Assert.True(onThree.Accepted, onThree.Refusal?.Detail);
        Assert.Equal((2, 3), (onThree.Release.Version, onThree.Release.ReturnedFrom));
        var fresh = Check(TrustState.None);
        Assert.True(fresh.Accepted, fresh.Refusal?.Detail);
        Assert.Null(fresh.Release.ReturnedFrom);
        Assert.Equal(0, PublishedCheck.Run(In("out"), TrustedRoot.FromPem(File.ReadAllText(In("root.key.pub"))), TimeProvider.System, _ => { }));
    }

    [Fact]
    public async Task Withdrawals_accumulate_under_rising_numbers_and_outlast_the_next_publish_which_may_not_reuse_a_withdrawn_number()
    {
        await PublishAsync(3);
        await MustRunAsync("revoke", In("out"), "3", "--sign", In("release.key"));
        // The first revoke left version 2 served, so this one withdraws the served version again
        // and the folder falls back to 1.
        await MustRunAsync("revoke", In("out"), "2", "--sign", In("release.key"));

        var second = Revocation(In("out", "DLC", "Linux"));
        Assert.Equal(2, second.Number);
        // The older entry still says 3 returns to 2 although 2 is now withdrawn as well: entries
        // are kept as they were made, and a device follows them one after another, 3 to 2 to 1.
        Assert.Equal([new Withdrawal(3, 2), new Withdrawal(2, 1)], second.Withdrawn);
        Assert.Equal("a of version 1", File.ReadAllText(Served("a.bundle")));
        // A device on 3 walks down past 2, withdrawn after it.
        Assert.Equal(1, Check(new TrustState(1, 1, 3)).Release?.Version);

        var (code, _, errors) = await RunAsync("publish", In("built3"), "--version", "3", "--out", In("out"), "--sign", In("release.key"), "--trust", In("trust"));
        Assert.Equal((1, true), (code, errors.Contains("Version 3 was withdrawn")));
        Assert.Equal("a of version 1", File.ReadAllText(Served("a.bundle")));

        // The same built3 folder is accepted under number 4, so it is the withdrawn number that is
        // refused and not the content.
        await MustRunAsync("publish", In("built3"), "--version", "4", "--out", In("out"), "--sign", In("release.key"), "--trust", In("trust"));
        // The publish carries the list of withdrawals over unchanged. The device without a stored
        // state below learns of them too, though it was never on 2 or 3.
        Assert.Equal(second.Withdrawn, Revocation(In("out", "DLC", "Linux")).Withdrawn);
        var fresh = Check(TrustState.None);
        Assert.Equal(4, fresh.Release?.Version);
        Assert.True(fresh.Release!.Withdrawn.IsWithdrawn(3) && fresh.Release.Withdrawn.IsWithdrawn(2));
    }

    [Fact]
    public async Task Withdrawing_a_version_older_than_the_served_one_writes_the_revocation_alone()
    {
        await PublishAsync(3);
        var release = File.ReadAllBytes(Served(TrustFiles.Release));

        var output = await MustRunAsync("revoke", In("out"), "2", "--sign", In("release.key"));

        Assert.Contains("Withdrew version 2 (revocation 1): its players return to version 1", output);
        Assert.DoesNotContain("served again", output);
        // Version 3 stays served, so its signed release must keep its exact bytes; a release
        // signed anew would show here.
        Assert.Equal(release, File.ReadAllBytes(Served(TrustFiles.Release)));
        Assert.Equal([new Withdrawal(2, 1)], Revocation(In("out", "DLC", "Linux")).Withdrawn);
        // Devices on 2 go on to 3 as before; none takes 2 again.
        var onTwo = Check(new TrustState(1, 1, 2)).Release;
        // ReturnedFrom is null because going from 2 to 3 is an ordinary update, even though 2 is
        // withdrawn.
        Assert.Equal((3, null), (onTwo?.Version, onTwo?.ReturnedFrom));
        Assert.True(Check(TrustState.None).Release?.Withdrawn.IsWithdrawn(2));
    }

    [Fact]
    public async Task A_later_publish_signs_the_revocation_anew_so_it_outlives_the_release_key_it_was_made_with()
    {
        await PublishAsync(3);
        await MustRunAsync("revoke", In("out"), "3", "--sign", In("release.key"));
        // Kept so that the end of the test can put the revocation signed with the old key back in
        // place of the new one.
        var madeWithOldKey = File.ReadAllBytes(Served(TrustFiles.Revocation));
        await MustRunAsync("keygen", In("next.key"));
        // The same root key now vouches for next.key and revokes release.key. The publish below
        // therefore has to sign with next.key, and a revocation that still carried the old
        // signature would be refused.
        await MustRunAsync("trust", In("trust"), "--root", In("root.key"), "--release-key", In("next.key.pub"), "--revoke", In("release.key.pub"));

        await MustRunAsync("publish", In("built3"), "--version", "4", "--out", In("out"), "--sign", In("next.key"), "--trust", In("trust"));

        var pinned = TrustedRoot.FromPem(File.ReadAllText(In("root.key.pub")));
        var report = new List<string>();
        Assert.Equal(0, PublishedCheck.Run(In("out"), pinned, TimeProvider.System, report.Add));
        var verdict = Check(TrustState.None);
        // Checked apart from the release, because a verdict can hold a release while its
        // revocation was refused.
        Assert.Null(verdict.RevocationRefusal);
        Assert.True(verdict.Release?.Withdrawn.IsWithdrawn(3));
        // Served as it was made, the old key's revocation would be left out by players: the check says so.
        File.WriteAllBytes(Served(TrustFiles.Revocation), madeWithOldKey);
        // Without clearing, a line from the first, successful run could satisfy the Contains
        // below.
        report.Clear();
        Assert.Equal(1, PublishedCheck.Run(In("out"), pinned, TimeProvider.System, report.Add));
        Assert.Contains(report, line => line.Contains("revoked.json refused: not signed by a trusted key"));
    }

    /// <summary>
    /// The first text of each row is the label the switch in the test below looks for, the second a
    /// piece of the expected error. A new row needs its own case: an unmatched label leaves the
    /// plain revoke of version 3, which succeeds and so fails the test.
    /// </summary>
    public static readonly TheoryData<string, string> Refused = new()
    {
        { "--to 5", "Version 5 cannot be returned to from version 3" },
        { "--to 3", "Version 3 cannot be returned to from version 3" },
        { "version 9", "Version 9 was never published here: the served version is 3" },
        { "another key", "not a release key" },
        { "twice", "Version 3 is withdrawn already" },
        { "history gone", "Version 2 is not kept with its list" },
        { "a platform out of DLC", "'../history' is not a platform folder name" },
        { "a kept file changed, its length and CRC kept", "a.bundle of the kept version 2 is not the file it was signed with" },
        { "kept without its signed release", "Version 2 is kept without the release it was signed with" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_revocation_that_cannot_be_made_says_why_and_leaves_the_served_folder_as_it_was(string change, string reason)
    {
        await PublishAsync(3);
        string[] arguments = ["revoke", In("out"), "3", "--sign", In("release.key")];
        switch (change)
        {
            case "--to 5" or "--to 3":
                // The label doubles as arguments: "--to 5" splits into "--to" and "5", added after
                // the key.
                arguments = [.. arguments, .. change.Split(' ')];
                break;
            case "version 9":
                arguments[2] = "9";
                break;
            case "another key":
                await MustRunAsync("keygen", In("other.key"));
                // The last argument is the path after --sign, so only the signing key changes. The
                // key is well formed but absent from the trust documents.
                arguments[^1] = In("other.key");
                break;
            case "twice":
                // Withdraws 3 for real, with 1 as the version returned to; the revoke under test
                // then asks for 3 a second time.
                await MustRunAsync("revoke", In("out"), "3", "--sign", In("release.key"), "--to", "1");
                break;
            case "a platform out of DLC":
                arguments = [.. arguments, "--platform", "../history"];
                break;
            case "history gone":
                Directory.Delete(In("out", "history", "Linux", "2"), recursive: true);
                // Naming 2 outright ties the expected reason to the version whose folder was just
                // deleted.
                arguments = [.. arguments, "--to", "2"];
                break;
            case "a kept file changed, its length and CRC kept":
                var kept = In("out", "history", "Linux", "2", "a.bundle");
                var changed = SameCrc(File.ReadAllBytes(kept), "A of v"u8);
                // Checks the premise of the case: if the CRC differed, the refusal could come from
                // that simpler comparison and would say nothing of the signed digest.
                Assert.Equal(System.IO.Hashing.Crc32.Hash(File.ReadAllBytes(kept)), System.IO.Hashing.Crc32.Hash(changed));
                File.WriteAllBytes(kept, changed);
                break;
            case "kept without its signed release":
                File.Delete(In("out", "history", "Linux", "2", TrustFiles.Release));
                break;
        }
        // Taken after the switch, since several cases alter files under out themselves. It spans
        // history as well as the served folder, and ordinal order gives both snapshots the same
        // sequence.
        var before = Directory.GetFiles(In("out"), "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(path => (path, File.ReadAllBytes(path))).ToArray();

        var (code, _, errors) = await RunAsync(arguments);

        Assert.Equal(1, code);
        Assert.Contains(reason, errors);
        var after = Directory.GetFiles(In("out"), "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(path => (path, File.ReadAllBytes(path))).ToArray();
        // Compared before the contents because Zip stops at the shorter sequence: a file added or
        // lost at the end would go unseen by the line below.
        Assert.Equal(before.Select(f => f.path), after.Select(f => f.path));
        Assert.All(before.Zip(after), pair => Assert.Equal(pair.First.Item2, pair.Second.Item2));
    }

    [Fact]
    public async Task A_revoke_killed_while_it_puts_the_withdrawn_version_aside_leaves_a_whole_version_served()
    {
        await PublishAsync(2);
        // Enough files that putting the withdrawn version into the history takes a while to be killed in.
        var built = In("built3");
        Directory.CreateDirectory(built);
        for (var i = 0; i < 10000; i++)
        {
            File.WriteAllText(Path.Combine(built, $"f{i:D5}.bundle"), $"file {i} of version 3");
        }
        await MustRunAsync("publish", built, "--version", "3", "--out", In("out"), "--sign", In("release.key"), "--trust", In("trust"));

        // A process of its own, because a command run inside the test process could not be killed
        // halfway.
        using var revoke = new ProgramProcess(typeof(ToolCommands).Assembly.Location, ["revoke", In("out"), "3", "--sign", In("release.key")]);
        var withdrawnKept = In("out", "history", "Linux", "3");
        // The kept folder appearing is the sign that the withdrawn version is being put aside.
        // HasExited ends the wait if the revoke stops before that, and the assertion after the
        // kill then reports its output.
        while (!Directory.Exists(withdrawnKept) && !revoke.HasExited)
        {
            Thread.Sleep(1);
        }
        revoke.Kill();
        Assert.True(Directory.Exists(withdrawnKept), $"the revoke ended before the withdrawn version was put aside:\n{revoke.Output}");

        var list = File.ReadAllBytes(Served(Versions.Filename));
        // Takes the served list, whichever version it is of, and looks for each named file beside
        // it. The record named Versions.Dataname is left out of the search.
        var missing = Versions.ReadList(list).Records.Where(record => record.name != Versions.Dataname && !File.Exists(Served(record.name)))
            .Select(record => record.name).ToArray();
        Assert.True(missing.Length == 0, $"the served version {Versions.LoadVersion(Served(Versions.Filename))} lacks {missing.Length} of its files");
        // The kill can land while 3 is still served or after 2 has taken its place, so it is
        // enough that a device on 3 or one on 2 accepts what is there.
        Assert.True(Check(new TrustState(1, 1, 3)).Accepted || Check(new TrustState(1, 1, 2)).Accepted, "what is served is not a whole signed release");
    }

    /// <summary>
    /// <paramref name="file"/> with <paramref name="start"/> written over its first bytes and four more bytes changed,
    /// so that its length and CRC-32 stay: a file "M + CRC(M)" always has the same CRC, and the CRC of the exclusive
    /// or of three files of one length is the exclusive or of their CRCs.
    /// </summary>
    static byte[] SameCrc(byte[] file, ReadOnlySpan<byte> start)
    {
        // Appends the message's CRC-32 in the byte order Hash writes it, which gives results of
        // one length the same CRC whatever the message.
        byte[] Sealed(ReadOnlySpan<byte> message) => [.. message, .. System.IO.Hashing.Crc32.Hash(message)];
        // Both messages are four bytes shorter than the file to leave room for the CRC. The file
        // must have at least four bytes, and start must fit in the length less four: here 6 bytes
        // against 14 - 4 = 10.
        var zeros = Sealed(new byte[file.Length - 4]);
        var prefix = new byte[file.Length - 4];
        for (var i = 0; i < start.Length; i++)
        {
            // Holds the difference and not the new byte, so that combining it with the file yields
            // start. For 'a' to 'A' it is 0x61 ^ 0x41 = 0x20; equal bytes give 0.
            prefix[i] = (byte)(start[i] ^ file[i]);
        }
        var change = Sealed(prefix);
        // The two sealed arrays have equal CRCs, which cancel out and leave the file's own. In "a
        // of version 2" byte 0 becomes 'A', bytes 1 to 9 stay, and the last four take the
        // exclusive or of the two appended CRCs.
        return [.. file.Select((b, i) => (byte)(b ^ zeros[i] ^ change[i]))];
    }

    [Fact]
    public async Task A_channel_is_revoked_in_its_own_folder_and_stable_is_left_alone()
    {
        // The channel is published first and so creates the keys; the stable publish below reuses
        // them and the same built folders. Both then serve version 2, so only the folder tells
        // which one was revoked.
        await PublishAsync(2, output: Path.Combine("out", "channels", "beta"));
        await PublishAsync(2);

        await MustRunAsync("revoke", In("out"), "2", "--sign", In("release.key"), "--channel", "beta");

        Assert.Equal([new Withdrawal(2, 1)], Revocation(In("out", "channels", "beta", "DLC", "Linux")).Withdrawn);
        Assert.False(File.Exists(Served(TrustFiles.Revocation)));
        Assert.Equal("a of version 2", File.ReadAllText(Served("a.bundle")));
        var (code, _, errors) = await RunAsync("revoke", In("out"), "2", "--sign", In("release.key"), "--channel", "../up");
        // A name that is not a channel's is a wrong command line, as for publish and rollout.
        Assert.Equal((2, true), (code, errors.Contains("is not a channel name")));
    }
}
