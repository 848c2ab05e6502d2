/*
 * Pins a root key in the headless player and feeds it signed, forged, replayed and re-signed
 * releases from a test server. The constructor makes the root and release keys and the trust
 * documents, and Publish signs a version and returns its platform folder for Releases.Serve.
 * RunToCompletion brings the device to a known version, and RunToRefusal returns the text of the
 * box that turned an update down. All players in a test share one data directory, so the state
 * left by one run is the starting point of the next. Tests clear the server between releases so
 * that no document of the earlier one stays behind.
 */
using NSec.Cryptography;
using Velkor.Engine.Testing;
using zarn;

namespace Velkor.Player.Tests;

/// <summary>
/// A player that pins the publisher's root key, against releases keyed, signed and published by the real tool, and
/// the attacks a CRC and an unsigned list let through: each is refused with its reason in the box and the log, and
/// the device keeps what it had.
/// </summary>
public sealed class TrustedReleaseTests : IDisposable
{
    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);

    readonly string _root = Directory.CreateTempSubdirectory("velkor-trusted-").FullName;
    readonly TestHttpServer _server = new();

    /// <summary>
    /// The trust command reads both keys, so it runs last; its documents name the release key under
    /// the root that the players pin.
    /// </summary>
    public TrustedReleaseTests()
    {
        Programs.Tool("keygen", "--role", "root", RootKey);
        Programs.Tool("keygen", ReleaseKey);
        Programs.Tool("trust", TrustFolder, "--root", RootKey, "--release-key", ReleaseKey + ".pub");
    }

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    string RootKey => Path.Combine(_root, "root.key");

    string ReleaseKey => Path.Combine(_root, "release.key");

    string TrustFolder => Path.Combine(_root, "trust");

    /// <summary>
    /// Where the player keeps its accepted list, "ver", and its merged disk, "res"; both are
    /// inspected after a run.
    /// </summary>
    string DeviceFolder => Path.Combine(_root, "data", "DLC");

    /// <summary>
    /// Lengths stay the same between versions while the second argument changes (1 and 11, then 2
    /// and 12), so an update from one version to the next has to replace both bundles.
    /// </summary>
    static Dictionary<string, byte[]> Content(int version) => new()
    {
        ["a.bundle"] = Releases.Bytes(40_000, version),
        ["b.bundle"] = Releases.Bytes(3000, 10 + version),
    };

    /// <summary>A release published and signed as a studio does; the platform folder the server hands out.</summary>
    string Publish(int version, string key, params string[] extra)
    {
        var built = Releases.Publish(Path.Combine(_root, $"built{version}"), version, Content(version));
        // The random suffix lets a test publish the same version again without mixing two outputs.
        var published = Path.Combine(_root, $"published{version}-{Guid.NewGuid():N}");
        Programs.Tool(["publish", built, "--out", published, "--sign", key, "--trust", TrustFolder, .. extra]);
        // The folder's name depends on the platform option, so it is looked up instead of assumed;
        // Single fails the test if there is not exactly one.
        return Directory.GetDirectories(Path.Combine(published, "DLC")).Single();
    }

    ProgramProcess Player(params string[] arguments) =>
        Programs.HeadlessPlayer(Programs.PlayerDirectory,
            ["--data-dir", Path.Combine(_root, "data"), "--server", _server.Url("range/"), "--root-key", RootKey + ".pub", .. arguments]);

    void RunToCompletion(int version)
    {
        using var player = Player("--on-box", "ok");
        Assert.True(player.WaitForLine(l => l.Contains($"Update complete: resources of version {version}"), RunLimit), player.Output);
    }

    /// <summary>Runs the player until its box refuses the update; the box's text.</summary>
    string RunToRefusal()
    {
        // Answering "no" makes the player leave instead of trying again, and exit code 3 then
        // marks the refused update.
        using var player = Player("--on-box", "no");
        Assert.Equal(3, player.WaitForExit(RunLimit));
        Assert.DoesNotContain("Update complete", player.Output);
        var box = player.Lines.FirstOrDefault(l => l.Contains("Message box \"Notice\": \"The update is refused: "));
        // Checked by hand so that a missing box fails with the player's whole output as its
        // message.
        Assert.True(box is not null, player.Output);
        return box;
    }

    [Fact]
    public void A_signed_release_is_taken_and_every_file_is_checked_against_it()
    {
        Releases.Serve(_server, Publish(1, ReleaseKey));
        RunToCompletion(1);

        Assert.Equal(1, Versions.LoadVersion(Path.Combine(DeviceFolder, "ver")));
        Assert.Contains(_server.RequestsSeen, r => r.Path.EndsWith("/release.json"));
    }

    /// <summary>A first start fetches the whole disk ("res"); a later one each changed file ("b.bundle").</summary>
    [Theory]
    [InlineData("res")]
    [InlineData("b.bundle")]
    public void A_file_forged_to_the_listed_length_and_CRC_is_refused_and_never_merged(string file)
    {
        byte[]? deviceDisk = null;
        // With an empty device the player downloads the whole "res". To make it ask for single
        // bundles, the other case first installs version 1 and keeps a copy of its disk for the
        // final comparison.
        if (file != "res")
        {
            Releases.Serve(_server, Publish(1, ReleaseKey));
            RunToCompletion(1);
            deviceDisk = File.ReadAllBytes(Path.Combine(DeviceFolder, "res"));
            _server.RemoveFiles();
        }
        var release = Publish(2, ReleaseKey);
        Releases.Serve(_server, release);
        var genuine = File.ReadAllBytes(Path.Combine(release, file));
        var forged = (byte[])genuine.Clone();
        "the attacker's own code"u8.CopyTo(forged.AsSpan(200));
        // The inserted text is 23 bytes long and covers offsets 200 to 222, so adjusting the data
        // at 300 leaves it intact. Length and CRC then equal the genuine file's, and only a
        // stronger check can tell them apart.
        Crc32Forgery.Restore(forged, 300, Crc32Forgery.Crc(genuine));
        // Confirms the premise: if the CRCs differed, an ordinary CRC check could cause the
        // refusal and the test would prove nothing about signatures.
        Assert.Equal(Crc32Forgery.Crc(genuine), Crc32Forgery.Crc(forged));
        // Replaces just this one file; the signed documents and the list served around it remain
        // genuine.
        _server.AddFile("Linux/" + file, forged);

        var box = RunToRefusal();

        Assert.Contains($"file {file} does not match its signature", box);
        Assert.False(File.Exists(Path.Combine(DeviceFolder, "b.bundle")), "the forged file was kept");
        // On a first start no disk may exist afterwards; on an update the old disk must be byte
        // for byte what it was, which also rules out a partial merge.
        if (deviceDisk is null)
        {
            Assert.False(File.Exists(Path.Combine(DeviceFolder, "res")), "the forged disk was kept");
        }
        else
        {
            Assert.Equal(deviceDisk, File.ReadAllBytes(Path.Combine(DeviceFolder, "res")));
        }
    }

    [Fact]
    public void A_record_kept_from_an_unsigned_update_is_checked_against_the_signed_release_and_fetched_again_when_forged()
    {
        // Before the player pinned the root, an unsigned update brought a b.bundle forged to the CRC of the
        // publisher's: a signed release naming that CRC must not keep it on its CRC alone.
        var genuine = Content(2);
        var forged = (byte[])genuine["b.bundle"].Clone();
        "the attacker's own picture"u8.CopyTo(forged.AsSpan(100));
        // The text fills offsets 100 to 125, clear of the position 200 where the CRC is put right.
        Crc32Forgery.Restore(forged, 200, Crc32Forgery.Crc(genuine["b.bundle"]));
        // The a.bundle is already the one version 2 will publish, so a correct update has exactly
        // one record to fetch.
        Releases.Serve(_server, Releases.Publish(Path.Combine(_root, "unsigned"), 1, new Dictionary<string, byte[]>
        {
            ["a.bundle"] = genuine["a.bundle"],
            ["b.bundle"] = forged,
        }));
        // This player has no root key but uses the same data directory. The block disposes it
        // before the pinned player starts, so the two do not work on that directory together.
        using (var unpinned = Programs.HeadlessPlayer(Programs.PlayerDirectory, "--data-dir", Path.Combine(_root, "data"), "--server", _server.Url("range/")))
        {
            Assert.True(unpinned.WaitForLine(l => l.Contains("Update complete: resources of version 1"), RunLimit), unpinned.Output);
        }
        _server.RemoveFiles();
        Releases.Serve(_server, Publish(2, ReleaseKey));
        // Drops the unsigned update's requests, which would otherwise count in the checks of what
        // the pinned player fetched.
        _server.RequestsSeen.Clear();

        RunToCompletion(2);

        Assert.Contains(_server.RequestsSeen, r => r.Path.EndsWith("/b.bundle"));
        // The genuine record is kept and the disk is not downloaded whole: repairing one forged
        // record costs one bundle.
        Assert.DoesNotContain(_server.RequestsSeen, r => r.Path.EndsWith("/a.bundle") || r.Path.EndsWith("/res"));
        var disk = new VDisk();
        Assert.True(disk.Load(Path.Combine(DeviceFolder, "res")));
        var b = disk.files.Single(f => f.name == "b.bundle");
        var bytes = File.ReadAllBytes(Path.Combine(DeviceFolder, "res"));
        // Cuts the record out of the merged disk by its offset and length from the index, showing
        // that the genuine bytes were really written and not just requested.
        Assert.Equal(genuine["b.bundle"], bytes[(int)b.offset..(int)(b.offset + b.len)]);
    }

    [Fact]
    public void Records_that_changed_since_an_unsigned_update_are_fetched_without_being_called_damaged()
    {
        // Every record of version 1 differs in version 2: the update fetches each because its CRC changed, and
        // the check of kept records has nothing to say about them.
        Releases.Serve(_server, Releases.Publish(Path.Combine(_root, "unsigned"), 1, Content(1)));
        using (var unpinned = Programs.HeadlessPlayer(Programs.PlayerDirectory, "--data-dir", Path.Combine(_root, "data"), "--server", _server.Url("range/")))
        {
            Assert.True(unpinned.WaitForLine(l => l.Contains("Update complete: resources of version 1"), RunLimit), unpinned.Output);
        }
        _server.RemoveFiles();
        Releases.Serve(_server, Publish(2, ReleaseKey));
        _server.RequestsSeen.Clear();

        // Started directly and not through RunToCompletion, because the output is needed for the
        // check below.
        using var player = Player("--on-box", "ok");
        Assert.True(player.WaitForLine(l => l.Contains("Update complete: resources of version 2"), RunLimit), player.Output);

        // A changed CRC is an ordinary update. This message belongs to records whose CRC still
        // fits but whose content does not, and would alarm users here.
        Assert.DoesNotContain("does not match the signed release", player.Output);
        Assert.Contains(_server.RequestsSeen, r => r.Path.EndsWith("/a.bundle"));
        Assert.Contains(_server.RequestsSeen, r => r.Path.EndsWith("/b.bundle"));
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "unsigned", "not signed by a trusted key" },
        { "other platform", "signed for another platform" },
        { "revoked key", "not signed by a trusted key" },
        { "replayed", "older than the installed version" },
        { "expired", "expired on 2026-" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_release_the_root_does_not_vouch_for_is_refused_with_its_reason_and_the_device_keeps_its_version(string attack, string reason)
    {
        // With version 2 installed, the cases that offer version 3 cannot be refused for their
        // age, and only the replayed version 1 is older.
        Releases.Serve(_server, Publish(2, ReleaseKey));
        RunToCompletion(2);
        var deviceList = File.ReadAllBytes(Path.Combine(DeviceFolder, "ver"));
        // Needed above all for the unsigned case: version 2's signed release document would
        // otherwise still be served beside the unsigned files.
        _server.RemoveFiles();

        switch (attack)
        {
            case "unsigned":
                Releases.Serve(_server, Releases.Publish(Path.Combine(_root, "unsigned"), 3, Content(3)));
                break;
            case "other platform":
                // A release signed for Windows, copied into the Linux folder.
                Releases.Serve(_server, Publish(3, ReleaseKey, "--platform", "Windows"));
                break;
            case "revoked key":
                // The key was stolen and revoked: a new keys document names its successor only. The thief signs
                // a new release with it and serves it beside the publisher's current root and keys.
                var next = Path.Combine(_root, "next.key");
                Programs.Tool("keygen", next);
                // Rewrites the documents in TrustFolder, so it has to run before they are copied
                // into the stolen release below.
                Programs.Tool("trust", TrustFolder, "--root", RootKey, "--release-key", next + ".pub", "--revoke", ReleaseKey + ".pub");
                var built = Releases.Publish(Path.Combine(_root, "stolen-built"), 3, Content(3));
                var stolen = Path.Combine(_root, "stolen");
                // Published without the trust option, so the folder gets its root and keys
                // documents only from the copy that follows.
                Programs.Tool("publish", built, "--out", stolen, "--sign", ReleaseKey);
                var folder = Path.Combine(stolen, "DLC", "Linux");
                foreach (var document in Directory.GetFiles(TrustFolder, "*.json"))
                {
                    File.Copy(document, Path.Combine(folder, Path.GetFileName(document)), overwrite: true);
                }
                Releases.Serve(_server, folder);
                break;
            case "replayed":
                // Signed with a key that is still valid, so nothing but the lower version number
                // can cause the refusal.
                Releases.Serve(_server, Publish(1, ReleaseKey));
                break;
            case "expired":
                // A release the publisher signed in earnest, held back and served after its time: a freeze.
                var held = Publish(3, ReleaseKey);
                var releaseFile = Path.Combine(held, TrustFiles.Release);
                var envelope = SignedEnvelope.Parse(File.ReadAllBytes(releaseFile), releaseFile, 1 << 20);
                // Only the expiry differs from the genuine document. It is a fixed moment, so the
                // case relies on the clock having passed it.
                var release = ReleaseDocument.Parse(envelope.Payload, releaseFile) with { Expires = new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero) };
                using (var key = Key.Import(SignatureAlgorithm.Ed25519, File.ReadAllBytes(ReleaseKey), KeyBlobFormat.PkixPrivateKeyText))
                {
                    // Sealed again with the genuine release key: the signature fits the altered
                    // document, which leaves the expiry as the reason to refuse it.
                    File.WriteAllBytes(releaseFile, SignedEnvelope.Seal(ReleaseDocument.PayloadType, release.ToJson(), [key]));
                }
                Releases.Serve(_server, held);
                break;
        }

        var box = RunToRefusal();

        Assert.Contains(reason, box);
        // The reason alone is not enough: the installed list must also be unchanged, byte for
        // byte.
        Assert.Equal(deviceList, File.ReadAllBytes(Path.Combine(DeviceFolder, "ver")));
    }

    [Fact]
    public void A_rotated_root_is_followed_from_the_pinned_one()
    {
        Releases.Serve(_server, Publish(1, ReleaseKey));
        RunToCompletion(1);

        var newRoot = Path.Combine(_root, "root2.key");
        Programs.Tool("keygen", "--role", "root", newRoot);
        // The old root is given along with the new one, while Player goes on pinning the old
        // public key. Publish runs afterwards so that the release carries the new trust documents.
        Programs.Tool("trust", TrustFolder, "--root", RootKey, "--rotate-root", newRoot, "--release-key", ReleaseKey + ".pub");
        _server.RemoveFiles();
        Releases.Serve(_server, Publish(2, ReleaseKey));

        RunToCompletion(2);
        // Completion alone could come from the old root document; this request shows that the
        // player went on to the second one.
        Assert.Contains(_server.RequestsSeen, r => r.Path.EndsWith("/root.2.json"));
    }
}
