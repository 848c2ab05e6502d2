using System.Text;
using NSec.Cryptography;
using Velkor.Engine.Testing;
using Xunit.Abstractions;
using zarn;

namespace Velkor.Player.Tests;

/// <summary>
/// The real player, headless and pinning the publisher's root, on releases of a real game published, signed and
/// withdrawn by the real tool: every device that had the withdrawn version goes back, fetching only what differs
/// from the version it returns to; none takes the withdrawn version again, not even after "Clear data"; devices that
/// never had it carry on; and a revocation not signed by a trusted release key (none, another, a revoked one) changes
/// nothing.
/// </summary>
public sealed class RevocationTests(GameBuilds builds, ITestOutputHelper output) : IClassFixture<GameBuilds>, IDisposable
{
    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);

    const string Withdrawn = "Version 3 was withdrawn; going back to version 2";

    readonly string _root = Directory.CreateTempSubdirectory("velkor-revoke-").FullName;
    readonly TestHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    string In(params string[] parts) => Path.Combine([_root, .. parts]);

    string RootKey => In("root.key");

    string ReleaseKey => In("release.key");

    string Out => In("out");

    /// <summary>The platform folder the tool fills and the server hands out.</summary>
    string Served => In("out", "DLC", "Linux");

    static string UpdateDirectory(string device) => Path.Combine(device, "DLC");

    /// <summary>Keys and trust documents, as a studio makes them once.</summary>
    void Keys()
    {
        Programs.Tool("keygen", "--role", "root", RootKey);
        Programs.Tool("keygen", ReleaseKey);
        Programs.Tool("trust", In("trust"), "--root", RootKey, "--release-key", ReleaseKey + ".pub");
    }

    /// <summary>Publishes and signs a version with the tool and serves what it laid out, in place of what was served.</summary>
    void Publish(int version, IReadOnlyDictionary<string, byte[]> content)
    {
        var built = Releases.Publish(In($"built{version}"), version, content);
        Programs.Tool("publish", built, "--version", $"{version}", "--out", Out, "--sign", ReleaseKey, "--trust", In("trust"));
        Serve(Served);
    }

    void Serve(string folder)
    {
        _server.RemoveFiles();
        Releases.Serve(_server, folder);
    }

    ProgramProcess Player(string device, string onBox) =>
        Programs.HeadlessGame(Programs.PlayerDirectory, builds.Key,
            ["--data-dir", device, "--server", _server.Url("range/"), "--root-key", RootKey + ".pub", "--on-box", onBox]);

    /// <summary>Runs the player until each of <paramref name="moments"/> and the game are there, then closes it.</summary>
    ProgramProcess PlayToReady(string device, params string[] moments)
    {
        using var player = Player(device, "ok");
        foreach (var moment in moments.Append(GameBuilds.Ready))
        {
            Assert.True(player.WaitForLine(l => l.Contains(moment), RunLimit), $"no \"{moment}\":\n{player.Output}");
        }
        player.Kill();
        return player;
    }

    /// <summary>Runs the player until its box refuses the update; the box's text and what the player printed.</summary>
    (string Box, ProgramProcess Player) RunToRefusal(string device)
    {
        using var player = Player(device, "no");
        Assert.Equal(3, player.WaitForExit(RunLimit));
        Assert.DoesNotContain("Update complete", player.Output);
        var box = player.Lines.FirstOrDefault(l => l.Contains("Message box \"Notice\": \"The update is refused: "));
        Assert.True(box is not null, player.Output);
        return (box, player);
    }

    /// <summary>A device that played version 2 and then 3: version 3 booted, so no copy of 2 is kept.</summary>
    void DeviceOnThree(string device)
    {
        Keys();
        Publish(2, builds.GoodWithExtra(2));
        PlayToReady(device);
        Publish(3, builds.GoodWithExtra(3));
        PlayToReady(device, "Version 3 has started");
    }

    /// <summary>The records fetched since the log was cleared, with their bytes; the list and the signed documents aside.</summary>
    Dictionary<string, long> Fetched()
    {
        var fetched = new Dictionary<string, long>();
        foreach (var (path, _) in _server.RequestsSeen)
        {
            var name = path[(path.IndexOf("/Linux/", StringComparison.Ordinal) + 7)..];
            if (name is not ("ver" or "ver.sig" or "patches.json") && !TrustFiles.IsTrustDocument(name))
            {
                fetched[name] = fetched.GetValueOrDefault(name) + new FileInfo(Path.Combine(Served, name)).Length;
            }
        }
        return fetched;
    }

    /// <summary>The device holds exactly the version served: its list and its disk, byte for byte.</summary>
    void AssertDeviceHoldsServed(string device)
    {
        var update = UpdateDirectory(device);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Served, "ver")), File.ReadAllBytes(Path.Combine(update, "ver")));
        var disk = new VDisk();
        Assert.True(disk.Load(Path.Combine(update, "res")));
        var bytes = File.ReadAllBytes(Path.Combine(update, "res"));
        var (_, records) = Versions.ReadList(File.ReadAllBytes(Path.Combine(Served, "ver")));
        foreach (var record in records.Skip(1))
        {
            var packed = disk.files.SingleOrDefault(f => f.name == record.name);
            Assert.True(packed is not null, $"{record.name} is not on the device's disk");
            Assert.Equal(File.ReadAllBytes(Path.Combine(Served, record.name)), bytes.AsSpan((int)packed.offset, (int)packed.len).ToArray());
        }
        Assert.Equal(records.Count - 1, disk.files.Count);
    }

    [Fact]
    public void A_withdrawn_version_goes_back_on_every_device_that_had_it_fetching_only_what_differs_and_is_never_taken_again()
    {
        var onOne = In("devices", "on-one");
        var onTwo = In("devices", "on-two");
        var noCopy = In("devices", "no-copy");
        var keptCopy = In("devices", "kept-copy");
        var cleared = In("devices", "cleared");
        Keys();
        Publish(1, builds.Good);
        PlayToReady(onOne);
        Publish(2, builds.GoodWithExtra(2));
        PlayToReady(onTwo);
        CopyDevice(onTwo, noCopy);
        Publish(3, builds.GoodWithExtra(3));
        CopyDirectory(Served, In("served3"));
        PlayToReady(noCopy, "Version 3 has started");
        // A device whose start was cut between the update to 3 and its boot still holds 2 beside it.
        CopyDevice(noCopy, keptCopy);
        File.Copy(Path.Combine(UpdateDirectory(onTwo), "ver"), Path.Combine(UpdateDirectory(keptCopy), LastKnownGood.KeptList));
        File.Copy(Path.Combine(UpdateDirectory(onTwo), "res"), Path.Combine(UpdateDirectory(keptCopy), LastKnownGood.KeptDisk));
        CopyDevice(noCopy, cleared);
        Directory.Delete(UpdateDirectory(cleared), recursive: true);

        Programs.Tool("revoke", Out, "3", "--sign", ReleaseKey);
        Serve(Served);
        var extra = new FileInfo(Path.Combine(Served, "extra.bundle")).Length;
        var disk = new FileInfo(Path.Combine(Served, "res")).Length;
        var expected = new (string Device, bool WentBack, Dictionary<string, long> Fetched)[]
        {
            (keptCopy, true, []),
            (noCopy, true, new() { ["extra.bundle"] = extra }),
            (cleared, true, new() { ["res"] = disk }),
            (onTwo, false, []),
            (onOne, false, new() { ["extra.bundle"] = extra }),
        };
        foreach (var (device, wentBack, fetched) in expected)
        {
            _server.RequestsSeen.Clear();
            var player = PlayToReady(device);
            var name = Path.GetFileName(device);
            output.WriteLine($"{name}: fetched {string.Join(", ", Fetched().Select(f => $"{f.Key} ({f.Value} bytes)"))}");
            Assert.True(player.Lines.Any(l => l.Contains(Withdrawn)) == wentBack, $"{name}:\n{player.Output}");
            Assert.Equal(fetched, Fetched());
            AssertDeviceHoldsServed(device);
            Assert.DoesNotContain(LastKnownGood.KeptList, Directory.GetFiles(UpdateDirectory(device)).Select(Path.GetFileName));
            Assert.True(player.Lines.Any(l => l.Contains("taken back from the copy kept on this device")) == (device == keptCopy), $"{name}:\n{player.Output}");
            // Version 3 is not kept as the version to go back to should version 2 fail to start.
            Assert.True(player.Lines.Any(l => l.Contains("Version 3 was withdrawn: it is not kept to go back to")) == (device == noCopy), $"{name}:\n{player.Output}");
        }

        // The genuine, unexpired release of version 3 served again: refused by every device that saw the
        // revocation, whether it had version 3 or not, and still after "Clear data".
        Serve(In("served3"));
        foreach (var device in new[] { noCopy, onTwo })
        {
            var list = File.ReadAllBytes(Path.Combine(UpdateDirectory(device), "ver"));
            Assert.Contains("withdrawn by its publisher", RunToRefusal(device).Box);
            Assert.Equal(list, File.ReadAllBytes(Path.Combine(UpdateDirectory(device), "ver")));
        }
        Directory.Delete(UpdateDirectory(noCopy), recursive: true);
        Assert.Contains("withdrawn by its publisher", RunToRefusal(noCopy).Box);
        Assert.False(File.Exists(Path.Combine(UpdateDirectory(noCopy), "res")), "version 3 was fetched after Clear data");
    }

    public static TheoryData<string, string> Forgeries => new()
    {
        { "unsigned", "not signed by a trusted key" },
        { "another key", "not signed by a trusted key" },
        { "changed after signing", "not signed by a trusted key" },
        { "another platform", "signed for another platform" },
    };

    [Fact]
    public void A_revocation_not_signed_by_a_trusted_release_key_is_refused_and_changes_nothing_on_the_device()
    {
        var device = In("device");
        DeviceOnThree(device);
        var snapshot = In("snapshot");
        CopyDevice(device, snapshot);
        Programs.Tool("revoke", Out, "3", "--sign", ReleaseKey);
        var genuine = File.ReadAllBytes(Path.Combine(Served, TrustFiles.Revocation));
        var document = RevocationDocument.Parse(SignedEnvelope.Parse(genuine, TrustFiles.Revocation, 1 << 16).Payload, TrustFiles.Revocation);
        Programs.Tool("keygen", In("other.key"));
        using var releaseKey = Key.Import(SignatureAlgorithm.Ed25519, File.ReadAllBytes(ReleaseKey), KeyBlobFormat.PkixPrivateKeyText);
        using var otherKey = Key.Import(SignatureAlgorithm.Ed25519, File.ReadAllBytes(In("other.key")), KeyBlobFormat.PkixPrivateKeyText);

        foreach (var (forgery, reason) in Forgeries.Select(row => ((string)row[0], (string)row[1])))
        {
            var forged = forgery switch
            {
                "unsigned" => SignedEnvelope.Seal(RevocationDocument.PayloadType, document.ToJson(), []),
                "another key" => SignedEnvelope.Seal(RevocationDocument.PayloadType, document.ToJson(), [otherKey]),
                "changed after signing" => Changed(genuine, document with { Withdrawn = [new Withdrawal(3, 1)] }),
                _ => SignedEnvelope.Seal(RevocationDocument.PayloadType, (document with { Platform = "Windows" }).ToJson(), [releaseKey]),
            };
            Directory.Delete(device, recursive: true);
            CopyDevice(snapshot, device);
            Serve(Served);
            _server.AddFile("Linux/" + TrustFiles.Revocation, forged);

            var (box, player) = RunToRefusal(device);

            Assert.True(box.Contains(TrustRefusal.OlderText), $"{forgery}: {box}");
            Assert.True(player.Lines.Any(l => l.Contains($"The revocation is refused ({reason}) and changes nothing")), $"{forgery}:\n{player.Output}");
            foreach (var file in new[] { Path.Combine("DLC", "ver"), Path.Combine("DLC", "res"), "settings.json" })
            {
                Assert.True(File.ReadAllBytes(Path.Combine(snapshot, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(device, file))),
                    $"{forgery} changed {file}");
            }
        }

        // The release key is stolen and revoked, and version 2 published again under its successor: the
        // revocation the thief could sign with the old key is refused as the others were.
        Programs.Tool("keygen", In("next.key"));
        Programs.Tool("trust", In("trust"), "--root", RootKey, "--release-key", In("next.key") + ".pub", "--revoke", ReleaseKey + ".pub");
        Programs.Tool("publish", In("built2"), "--version", "2", "--out", Out, "--sign", In("next.key"), "--trust", In("trust"));
        Directory.Delete(device, recursive: true);
        CopyDevice(snapshot, device);
        Serve(Served);
        _server.AddFile("Linux/" + TrustFiles.Revocation, genuine);
        var (stolenBox, stolen) = RunToRefusal(device);
        Assert.Contains(TrustRefusal.OlderText, stolenBox);
        Assert.Contains(stolen.Lines, l => l.Contains("The revocation is refused (not signed by a trusted key) and changes nothing"));

        // The publish served the revocation on, signed by the new key: that one takes the device back.
        Serve(Served);
        PlayToReady(device, Withdrawn);
        AssertDeviceHoldsServed(device);
    }

    [Fact]
    public void A_revocation_seen_beside_the_withdrawn_release_is_remembered_when_that_release_is_served_alone()
    {
        var device = In("device");
        Keys();
        Publish(2, builds.GoodWithExtra(2));
        PlayToReady(device);
        Publish(3, builds.GoodWithExtra(3));
        var served3 = In("served3");
        CopyDirectory(Served, served3);
        Programs.Tool("revoke", Out, "3", "--sign", ReleaseKey);
        var list = File.ReadAllBytes(Path.Combine(UpdateDirectory(device), "ver"));

        // A cache still serving version 3 beside the new revocation: the device on 2 refuses it...
        Serve(served3);
        _server.AddFile("Linux/" + TrustFiles.Revocation, File.ReadAllBytes(Path.Combine(Served, TrustFiles.Revocation)));
        Assert.Contains("withdrawn by its publisher", RunToRefusal(device).Box);
        // ...and goes on refusing it once the revocation is held back.
        Serve(served3);
        Assert.Contains("withdrawn by its publisher", RunToRefusal(device).Box);
        Assert.Equal(list, File.ReadAllBytes(Path.Combine(UpdateDirectory(device), "ver")));
    }

    [Fact]
    public void A_device_on_a_withdrawn_version_that_updates_past_it_keeps_no_copy_of_it_to_go_back_to()
    {
        var device = In("device");
        DeviceOnThree(device);
        // Version 3 is withdrawn while the device is away, and version 4, whose scripts throw, published after it.
        Programs.Tool("revoke", Out, "3", "--sign", ReleaseKey);
        Publish(4, builds.ThrowingScripts);

        foreach (var start in new[] { "failing", "next" })
        {
            using var player = Player(device, "no");
            Assert.True(player.WaitForLine(l => l.Contains("First frame of the game scene"), RunLimit), $"{start}:\n{player.Output}");
            player.Kill();
            Assert.True(player.Lines.Any(l => l.Contains(GameBuilds.Thrown)), $"{start}:\n{player.Output}");
            Assert.False(player.Lines.Any(l => l.Contains("back to version 3") || l.Contains("plays version 3 again")), $"{start}:\n{player.Output}");
            Assert.Equal(4, Versions.LoadVersion(Path.Combine(UpdateDirectory(device), "ver")));
        }
    }

    /// <summary>The envelope with its payload replaced by <paramref name="document"/> and its signatures kept.</summary>
    static byte[] Changed(byte[] envelope, RevocationDocument document)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(envelope)!;
        json["payload"] = Convert.ToBase64String(document.ToJson());
        return Encoding.UTF8.GetBytes(json.ToJsonString());
    }

    /// <summary>Copies a device's state, its update directory and its stored settings, into a data directory of its own.</summary>
    static void CopyDevice(string from, string to)
    {
        Directory.CreateDirectory(to);
        File.Copy(Path.Combine(from, "settings.json"), Path.Combine(to, "settings.json"));
        if (Directory.Exists(UpdateDirectory(from)))
        {
            CopyDirectory(UpdateDirectory(from), UpdateDirectory(to));
        }
    }

    static void CopyDirectory(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
