/*
 * Publishes versions into one output folder with the command-line tool, copies that folder into a
 * test server, and starts headless players that choose a version by channel and rollout share.
 * Publish creates the keys on first use and ends by serving the folder; a test that changes the
 * folder afterwards calls Serve again, because the server holds copies. Start runs one device and
 * reads the chosen version from its log, and StartAll does so for all forty. Expected and Outside
 * recompute the choice from the install id in the device's settings.json, so they work only after
 * that device has started once.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using NSec.Cryptography;
using Velkor.Engine.Testing;
using zarn;

namespace Velkor.Player.Tests;

/// <summary>
/// Channels and staged releases of a real game as a studio publishes them with the real tool and as real players,
/// each with its own fresh data directory and so its own install id, take them from a server on loopback. The many-device
/// statistics are in Velkor.Tests (twenty thousand ids); here forty devices show the same decision in the players
/// themselves.
/// </summary>
public sealed partial class StagedReleaseTests(GameBuilds builds) : IClassFixture<GameBuilds>, IDisposable
{
    /// <summary>
    /// Large enough to see a share take effect, small enough to start a process for each device
    /// several times; AssertShare derives its tolerance from this number.
    /// </summary>
    const int Devices = 40;

    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(90);

    readonly string _root = Directory.CreateTempSubdirectory("velkor-staged-").FullName;
    readonly TestHttpServer _server = new();

    /// <summary>
    /// Set by the first Publish. Later versions in the same test must be signed under the same root
    /// and release key, or a pinned player would reject them for the wrong reason.
    /// </summary>
    bool _keyed;

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    string RootKey => Path.Combine(_root, "root.key");

    string ReleaseKey => Path.Combine(_root, "release.key");

    string TrustFolder => Path.Combine(_root, "trust");

    /// <summary>
    /// Successive versions are published into this same folder, which is how a staged version finds
    /// the one before it to keep under rollout/1.
    /// </summary>
    string Out => Path.Combine(_root, "out");

    /// <summary>Each version is the game with an extra bundle of its own, so every version has something to fetch.</summary>
    IReadOnlyDictionary<string, byte[]> Content(int version) => builds.GoodWithExtra(version);

    /// <summary>Publishes a version into OUT as a studio does, and serves OUT as it now is.</summary>
    void Publish(int version, params string[] extra)
    {
        if (!_keyed)
        {
            _keyed = true;
            Programs.Tool("keygen", "--role", "root", RootKey);
            Programs.Tool("keygen", ReleaseKey);
            Programs.Tool("trust", TrustFolder, "--root", RootKey, "--release-key", ReleaseKey + ".pub");
        }
        var built = Releases.Publish(Path.Combine(_root, $"built{version}"), version, Content(version));
        Programs.Tool(["publish", built, "--out", Out, "--sign", ReleaseKey, "--trust", TrustFolder, .. extra]);
        Serve(Out);
    }

    void Serve(string folder)
    {
        // Clearing first makes files that were deleted from the folder vanish from the server too;
        // the "unsigned" case depends on that.
        _server.RemoveFiles();
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            _server.AddFile(Path.GetRelativePath(folder, file).Replace('\\', '/'), File.ReadAllBytes(file));
        }
    }

    /// <summary>
    /// One directory per device number. Using the number again means the same device with the same
    /// install id and installed version.
    /// </summary>
    string Data(int device) => Path.Combine(_root, "devices", device.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The player pins the root and takes only lists its release key signed: both replay guards apply.</summary>
    ProgramProcess Player(string data, string onBox, params string[] arguments) =>
        Programs.HeadlessGame(Programs.PlayerDirectory, builds.Key,
            ["--data-dir", data, "--server", _server.Url("range/DLC/"), "--root-key", RootKey + ".pub", "--release-key", ReleaseKey + ".pub",
                "--on-box", onBox, .. arguments]);

    /// <summary>
    /// Group 1 is filled when an update completed, group 2 when the device stayed where it was; one
    /// match fills only one of them.
    /// </summary>
    [GeneratedRegex(@"Update complete: resources of version (\d+)|staying on version (\d+)")]
    private static partial Regex Ended();

    /// <summary>Starts the player on a device until its game is ready (so the version has booted); the version it
    /// runs and what it said.</summary>
    (int Version, string Output) Start(string data, params string[] arguments)
    {
        using var player = Player(data, "ok", arguments);
        Assert.True(player.WaitForLine(l => l.Contains(GameBuilds.Ready), RunLimit), player.Output);
        // The last match counts, since a run can log more than one such line. Waiting for the
        // ready line first ensures the decision is already in the log; with no match at all, Last
        // throws and fails the test.
        var ended = player.Lines.Select(l => Ended().Match(l)).Last(m => m.Success);
        var number = ended.Groups[1].Success ? ended.Groups[1].Value : ended.Groups[2].Value;
        return (int.Parse(number, System.Globalization.CultureInfo.InvariantCulture), player.Output);
    }

    /// <summary>Starts every device at once (a few at a time); each one's version, by device.</summary>
    int[] StartAll()
    {
        var versions = new int[Devices];
        var outputs = new string[Devices];
        // Each iteration writes only its own array slots, so the parallel runs need no lock. A
        // failed assertion in any Start comes out of Parallel.For and fails the test.
        Parallel.For(0, Devices, new ParallelOptions { MaxDegreeOfParallelism = 6 }, device => (versions[device], outputs[device]) = Start(Data(device)));
        return versions;
    }

    /// <summary>What a device's own install id makes it choose at <paramref name="share"/> percent of version 2.</summary>
    int Expected(int device, int share)
    {
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(Data(device), "settings.json")))!;
        var id = settings[InstallId.SettingKey]!["value"]!.GetValue<string>();
        // Place is computed from the id, platform, channel and version but not from the share. A
        // device therefore keeps its place when the share rises, and 50 percent includes whoever
        // 10 percent did.
        return new Rollout(share, 1).Includes(Rollout.Place(id, "Linux", Channel.Stable, 2)) ? 2 : 1;
    }

    /// <summary>
    /// Counts only requests for content: the whole disk, single bundles and patches. Version lists
    /// and release documents are left out, as a device that stays put still asks for those.
    /// </summary>
    int RecordRequests() => _server.RequestsSeen.Count(r => r.Path.EndsWith("/res") || r.Path.EndsWith(".bundle") || r.Path.Contains("/patches/"));

    [Fact]
    public void A_staged_release_goes_to_its_share_decides_the_same_on_a_second_start_and_a_raised_share_keeps_every_device_that_had_it()
    {
        Publish(1);
        Publish(2, "--rollout", "10");
        Assert.True(File.Exists(Path.Combine(Out, "DLC", "Linux", "rollout", "1", "res")), "the previous version is not served whole");

        var at10 = StartAll();

        // Must come after StartAll, because the first start is what writes the install ids that
        // Expected reads.
        Assert.Equal(Enumerable.Range(0, Devices).Select(d => Expected(d, 10)), at10);
        AssertShare(at10, 10);
        Assert.Contains(_server.RequestsSeen, r => r.Path.EndsWith("/DLC/Linux/rollout/1/res"));
        // Forgets the first round, so the zero below covers only the second start of devices that
        // already have their version.
        _server.RequestsSeen.Clear();
        Assert.Equal(at10, StartAll());
        Assert.Equal(0, RecordRequests());

        Programs.Tool("rollout", Out, "50", "--sign", ReleaseKey);
        // The rollout command changed files on disk only; the server would otherwise go on handing
        // out the 10 percent document.
        Serve(Out);
        var at50 = StartAll();

        Assert.Equal(Enumerable.Range(0, Devices).Select(d => Expected(d, 50)), at50);
        AssertShare(at50, 50);
        // Checks single devices, not just totals: a device that had version 2 at 10 percent must
        // not fall back when the share grows.
        Assert.All(Enumerable.Range(0, Devices).Where(d => at10[d] == 2), d => Assert.Equal(2, at50[d]));

        Programs.Tool("rollout", Out, "100", "--sign", ReleaseKey);
        Serve(Out);
        Assert.All(StartAll(), version => Assert.Equal(2, version));
    }

    /// <summary>
    /// Allows four standard deviations of a binomial count around the mean. For 40 devices at 10
    /// percent the mean is 4 and sigma about 1.9, so 0 to 11 pass; at 50 percent the mean is 20 and
    /// sigma about 3.16, so 8 to 32 pass.
    /// </summary>
    static void AssertShare(int[] versions, int share)
    {
        var p = share / 100.0;
        var sigma = Math.Sqrt(Devices * p * (1 - p));
        Assert.InRange(versions.Count(v => v == 2), Devices * p - 4 * sigma, Devices * p + 4 * sigma);
    }

    [Fact]
    public void A_device_outside_the_share_stays_on_its_version_fetching_nothing_and_says_why()
    {
        Publish(1);
        // Tries devices one by one until an id falls outside 50 percent, which takes about two on
        // average. Start must stand left of the && because it creates the settings file Outside
        // reads. Version 2 need not exist yet, since its number alone enters the place.
        var device = Enumerable.Range(0, 100).Select(Data).First(data => Start(data).Version == 1 && Outside(data, 50));
        Publish(2, "--rollout", "50");
        _server.RequestsSeen.Clear();

        var (version, output) = Start(device);

        Assert.Equal(1, version);
        Assert.Contains("Channel stable: version 2 goes to 50 % of devices; this device is not (at ", output);
        Assert.Equal(0, RecordRequests());
        Assert.Equal(1, Versions.LoadVersion(Path.Combine(device, "DLC", "ver")));
    }

    /// <summary>
    /// The same decision as Expected, but for a data path and negated: true when the device should
    /// not get version 2.
    /// </summary>
    static bool Outside(string data, int share)
    {
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "settings.json")))!;
        var id = settings[InstallId.SettingKey]!["value"]!.GetValue<string>();
        return !new Rollout(share, 1).Includes(Rollout.Place(id, "Linux", Channel.Stable, 2));
    }

    [Fact]
    public void Switching_channel_takes_the_other_channels_release_both_ways_and_an_older_release_of_a_channel_is_still_refused()
    {
        Publish(3);
        Publish(2, "--channel", "beta");
        var device = Data(0);

        Assert.Equal(3, Start(device).Version);
        var (beta, said) = Start(device, "--channel", "beta");
        // Going from 3 down to 2 is accepted here because the channel changed; the replay at the
        // end shows the same step refused within one channel.
        Assert.Equal(2, beta);
        Assert.Contains("Channel beta: version 2", said);
        Assert.Contains(_server.RequestsSeen, r => r.Path.EndsWith("/channels/beta/DLC/Linux/release.json"));
        // No channel argument this time: staying on 2 shows that the device remembered beta from
        // the previous start.
        Assert.Equal(2, Start(device).Version);
        Assert.Equal(3, Start(device, "--channel", "stable").Version);

        // The stable channel's version 2, signed in earnest, is served again in place of its version 3.
        var older = Path.Combine(_root, "older");
        // Goes to a separate folder but uses the same release key and trust documents, so the
        // signature is good and only the version number speaks against it.
        Programs.Tool("publish", Releases.Publish(Path.Combine(_root, "built-old"), 2, Content(2)), "--out", older,
            "--sign", ReleaseKey, "--trust", TrustFolder);
        Serve(older);
        using var replay = Player(device, "no");
        Assert.Equal(3, replay.WaitForExit(RunLimit));
        Assert.Contains("The update is refused: older than the installed version", replay.Output);
        Assert.Equal(3, Versions.LoadVersion(Path.Combine(device, "DLC", "ver")));
    }

    [Fact]
    public void A_fresh_device_outside_the_share_is_refused_a_previous_folder_that_serves_another_version()
    {
        Publish(1);
        // A share of 0 leaves every device out, so a fresh one has to turn to the folder of the
        // previous version.
        Publish(2, "--rollout", "0");
        // The folder kept for the other devices is overwritten with the staged version's own files.
        var platform = Path.Combine(Out, "DLC", "Linux");
        // GetFiles takes the top level only, so the rollout folder is not copied into itself.
        // Afterwards rollout/1 holds version 2's files, signatures included.
        foreach (var file in Directory.GetFiles(platform))
        {
            File.Copy(file, Path.Combine(platform, "rollout", "1", Path.GetFileName(file)), overwrite: true);
        }
        Serve(Out);

        using var player = Player(Data(0), "no");

        Assert.Equal(3, player.WaitForExit(RunLimit));
        Assert.Contains("The update is refused: the previous version 1 is not served", player.Output);
        Assert.False(File.Exists(Path.Combine(Data(0), "DLC", "ver")), "a list was taken");
    }

    [Theory]
    [InlineData("unsigned")]
    [InlineData("another key")]
    [InlineData("share changed after signing")]
    public void A_staged_release_not_signed_by_a_trusted_release_key_is_refused_and_the_device_keeps_its_version(string attack)
    {
        Publish(1);
        var device = Data(0);
        Assert.Equal(1, Start(device).Version);
        // At 0 percent the device has no claim to version 2, so each altered document below is an
        // attempt to push it there or to hide the share.
        Publish(2, "--rollout", "0");
        var release = Path.Combine(Out, "DLC", "Linux", TrustFiles.Release);
        switch (attack)
        {
            case "unsigned":
                File.Delete(release);
                break;
            case "another key":
                var other = Path.Combine(_root, "other.key");
                Programs.Tool("keygen", other);
                // Raises the share to 100 and signs with a key that the published trust documents
                // do not name.
                Programs.Tool("rollout", Out, "100", "--sign", other);
                break;
            case "share changed after signing":
                var envelope = File.ReadAllText(release);
                var document = ReleaseDocument.Parse(SignedEnvelope.Parse(File.ReadAllBytes(release), release, 1 << 20).Payload, release);
                var raised = document with { Rollout = document.Rollout! with { Share = 100 } };
                // The envelope carries its payload as Base64 text, so swapping that text raises
                // the share to 100 while the old signature stays in place.
                File.WriteAllText(release, envelope.Replace(Convert.ToBase64String(document.ToJson()), Convert.ToBase64String(raised.ToJson()),
                    StringComparison.Ordinal));
                // If ToJson did not reproduce the signed bytes exactly, Replace would find nothing
                // and the untouched release would be served; this catches that.
                Assert.NotEqual(envelope, File.ReadAllText(release));
                break;
        }
        Serve(Out);

        using var player = Player(device, "no");

        Assert.Equal(3, player.WaitForExit(RunLimit));
        Assert.Contains("The update is refused: not signed by a trusted key", player.Output);
        Assert.Equal(1, Versions.LoadVersion(Path.Combine(device, "DLC", "ver")));
    }
}
