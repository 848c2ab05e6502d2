/*
 * Runs the headless player as its own process against a test server and judges it by its log
 * lines, its exit code and the version list left on the device. The constructor makes a key pair,
 * PublishSigned lays out and signs a release with it, and Releases.Serve puts that release on the
 * server. RunToCompletion and RunToRefusal then start the player on one shared data directory, so
 * what an earlier start accepted is still there for the next. The key-file cases need no release,
 * because the player stops before any update.
 */
using Velkor.Engine.Testing;

namespace Velkor.Player.Tests;

/// <summary>The player given a release key with `--release-key`: signed lists taken, tampered and replayed ones refused.</summary>
public sealed class SignedReleaseTests : IDisposable
{
    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);

    readonly string _root = Directory.CreateTempSubdirectory("velkor-signed-").FullName;
    readonly TestHttpServer _server = new();

    public SignedReleaseTests() => Programs.Tool("keygen", PrivateKeyFile);

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    string PrivateKeyFile => Path.Combine(_root, "release.key");

    /// <summary>
    /// The keygen command gets only the private path; the public half is read at that path with
    /// ".pub" appended.
    /// </summary>
    string KeyFile => PrivateKeyFile + ".pub";

    /// <summary>
    /// The list the player last accepted. Tests compare its bytes to show that a refused list did
    /// not replace it.
    /// </summary>
    string DeviceList => Path.Combine(_root, "data", "DLC", "ver");

    /// <summary>A release laid out and signed by `velkor publish --sign`; the folder the server hands out.</summary>
    string PublishSigned(int version)
    {
        // The second argument to Releases.Bytes differs for each bundle and version (1 and 11 for
        // version 1, 2 and 12 for version 2), so no two bundles are made from the same one.
        var built = Releases.Publish(Path.Combine(_root, $"v{version}"), version,
            new Dictionary<string, byte[]> { ["a.bundle"] = Releases.Bytes(4000, version), ["b.bundle"] = Releases.Bytes(3000, 10 + version) });
        var published = Path.Combine(_root, $"published{version}");
        Programs.Tool("publish", built, "--out", published, "--sign", PrivateKeyFile);
        var folder = Path.Combine(published, "DLC", "Linux");
        // Without this check, a publish that wrote no signature would surface only later, as a
        // puzzling refusal in the player.
        Assert.True(File.Exists(Path.Combine(folder, "ver.sig")));
        return folder;
    }

    ProgramProcess Player(params string[] arguments) =>
        Programs.HeadlessPlayer(Programs.PlayerDirectory, ["--data-dir", Path.Combine(_root, "data"), "--server", _server.Url("range/"), .. arguments]);

    /// <summary>
    /// Returns as soon as the completion line appears; disposing the player ends the run, with no
    /// wait for an exit code.
    /// </summary>
    void RunToCompletion(int version, params string[] arguments)
    {
        using var player = Player(arguments);
        Assert.True(player.WaitForLine(l => l.Contains($"Update complete: resources of version {version}"), RunLimit), player.Output);
    }

    void RunToRefusal(string reason)
    {
        using var player = Player("--release-key", KeyFile);
        Assert.True(player.WaitForLine(l => l.Contains("The server's version list is refused: " + reason), RunLimit), player.Output);
        Assert.DoesNotContain("Update complete", player.Output);
    }

    [Fact]
    public void A_signed_release_is_taken_and_a_tampered_or_replayed_list_is_refused()
    {
        var v1 = PublishSigned(1);
        var v2 = PublishSigned(2);
        Releases.Serve(_server, v2);
        // Taking version 2 first gives the device a last verified version, which the replay step
        // below is measured against.
        RunToCompletion(2, "--release-key", KeyFile);

        // A list changed after signing: one byte of a record flipped.
        var tampered = File.ReadAllBytes(Path.Combine(v2, "ver"));
        // Flipping the lowest bit of the last byte keeps the length, and the served ver.sig is
        // still the one made for the unchanged list.
        tampered[^1] ^= 1;
        _server.AddFile("Linux/ver", tampered);
        RunToRefusal("the signature does not match the version list");
        Assert.Equal(File.ReadAllBytes(Path.Combine(v2, "ver")), File.ReadAllBytes(DeviceList));

        // The older release, validly signed in its day, offered again.
        Releases.Serve(_server, v1);
        // Serving version 1 also replaces the tampered list with one that matches its signature,
        // so only the version number, 1 against 2, can cause this refusal.
        RunToRefusal("the signed list has version 1, older than the last verified version 2");
        Assert.Equal(File.ReadAllBytes(Path.Combine(v2, "ver")), File.ReadAllBytes(DeviceList));
    }

    [Fact]
    public void Without_a_key_an_unsigned_release_is_taken()
    {
        var v3 = Releases.Publish(Path.Combine(_root, "v3"), 3, new Dictionary<string, byte[]> { ["a.bundle"] = Releases.Bytes(2000, 3) });
        Releases.Serve(_server, v3);

        RunToCompletion(3);

        // The signature is not merely ignored: without a key the player does not request it.
        Assert.DoesNotContain(_server.RequestsSeen, r => r.Path.EndsWith("/ver.sig"));
    }

    [Theory]
    [InlineData("missing.pub", "Could not find file")]
    [InlineData("not-a-key.pub", "The release key is not an Ed25519 public key in PEM form")]
    [InlineData("/dev/zero", "is not a regular file")]
    [InlineData("pipe.pub", "is not a regular file")]
    [InlineData("huge.pub", "holds more than 65536 bytes")]
    [InlineData("link-to-pipe.pub", "is not a regular file")]
    public void A_release_key_file_that_cannot_be_used_stops_the_player_with_a_clear_error(string file, string reason)
    {
        var path = Path.IsPathRooted(file) ? file : Path.Combine(_root, file);
        // "missing.pub" and "/dev/zero" have no case because they need no preparation.
        switch (file)
        {
            case "not-a-key.pub":
                File.WriteAllText(path, "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n");
                break;
            case "pipe.pub":
            case "link-to-pipe.pub":
                var pipe = Path.Combine(_root, "pipe.pub");
                // Nothing writes to this pipe, so a player that opened it for plain reading would
                // hang until RunLimit instead of reporting the file's type.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [pipe]))
                {
                    mkfifo.WaitForExit();
                }
                if (file == "link-to-pipe.pub")
                {
                    File.CreateSymbolicLink(path, pipe);
                }
                break;
            case "huge.pub":
                using (var huge = File.Create(path))
                {
                    // Sets the length to 209,715,200 bytes without writing content, far above the
                    // 65,536 the message names.
                    huge.SetLength(200L << 20);
                }
                break;
        }

        using var player = Player("--release-key", path);

        Assert.Equal(2, player.WaitForExit(RunLimit));
        Assert.Contains("--release-key " + path + ": ", player.Output);
        Assert.Contains(reason, player.Output);
    }
}
