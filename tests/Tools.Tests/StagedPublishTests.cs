/*
 * Runs the tool's commands in process through ToolCommands.RunAsync and then inspects the files
 * they leave under a temporary folder. Build prepares one folder per version, Keys makes the
 * signing key, and the tests publish into a shared "out" folder before reading back version lists,
 * raw bytes or the signed release document that Release parses. The order of publishes matters,
 * because a staged release keeps whatever its channel served just before, so a full release has to
 * come first. xUnit makes a new instance for each test case, so the folder is not shared between
 * cases, and Dispose deletes it.
 */
using zarn;

namespace Velkor.Tools.Tests;

/// <summary>
/// `velkor publish --channel` and `--rollout` and `velkor rollout`, run as a studio runs them: where each channel
/// lands, what a staged release keeps for the devices outside its share, and what is refused before anything is
/// changed.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
[Collection(EngineRuntimeCollection.Name)]
public sealed class StagedPublishTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("velkor-staged-").FullName;

    string In(params string[] parts) => Path.Combine([_root, .. parts]);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Hands back the exit code without asserting on it, so the refusal tests can examine a failed
    /// command. Succeeds wraps it for steps that must work.
    /// </summary>
    async Task<(int Code, string Output, string Errors)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = await ToolCommands.RunAsync(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    async Task Succeeds(params string[] args)
    {
        var (code, output, errors) = await RunAsync(args);
        Assert.True(code == 0, $"velkor {string.Join(' ', args)}: {output}{errors}");
    }

    /// <summary>A build of <paramref name="version"/> whose one file says which version it is.</summary>
    async Task<string> Build(int version, string file = "a.bundle")
    {
        // The folder is named by version alone, so building version 1 twice in a test rewrites the
        // same folder with the same text.
        var built = In($"built{version}");
        // The file name may hold a subfolder, so its parent is created rather than just the
        // version's folder; folders that exist already are left alone.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(built, file))!);
        File.WriteAllText(Path.Combine(built, file), $"version {version}");
        // Most publish calls here give no --version, so the number has to be recorded in the built
        // folder first. The invariant culture keeps the argument the same on any machine.
        await Succeeds("versions", built, "--version", version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return built;
    }

    async Task<string> Keys()
    {
        await Succeeds("keygen", In("release.key"));
        return In("release.key");
    }

    static ReleaseDocument Release(string platformFolder)
    {
        // The envelope is parsed and only its payload read. No key is given, so this shows what
        // the release document says, not that its signature holds.
        var path = Path.Combine(platformFolder, TrustFiles.Release);
        return ReleaseDocument.Parse(SignedEnvelope.Parse(File.ReadAllBytes(path), path, TrustFiles.MaxReleaseBytes).Payload, path);
    }

    [Fact]
    public async Task Stable_stays_in_DLC_and_another_channel_gets_the_same_layout_with_its_own_history()
    {
        // Version 1 goes to stable, then 2 and 3 to beta. The second beta publish is what pushes
        // version 2 into beta's history.
        await Succeeds("publish", await Build(1), "--out", In("out"));
        await Succeeds("publish", await Build(2), "--out", In("out"), "--channel", "beta");
        await Succeeds("publish", await Build(3), "--out", In("out"), "--channel", "beta");

        Assert.Equal(1, Versions.LoadVersion(In("out", "DLC", "Linux", "ver")));
        Assert.Equal(3, Versions.LoadVersion(In("out", "channels", "beta", "DLC", "Linux", "ver")));
        Assert.Equal("version 2", File.ReadAllText(In("out", "channels", "beta", "history", "Linux", "2", "a.bundle")));
        // Stable was published once and has replaced nothing, so a history folder directly under
        // out could only come from beta's publishes.
        Assert.False(Directory.Exists(In("out", "history")), "the stable channel was given another channel's history");
    }

    [Fact]
    public async Task A_release_of_another_channel_names_it_and_keeps_it_when_its_share_is_signed_again()
    {
        var key = await Keys();
        await Succeeds("publish", await Build(1), "--out", In("out"), "--sign", key);
        // Beta needs a full release of its own before the staged one; stable's version 1 does not
        // count as its previous version.
        await Succeeds("publish", await Build(1), "--out", In("out"), "--channel", "beta", "--sign", key);
        await Succeeds("publish", await Build(2), "--out", In("out"), "--channel", "beta", "--sign", key, "--rollout", "10");
        await Succeeds("rollout", In("out"), "50", "--channel", "beta", "--sign", key);

        var beta = In("out", "channels", "beta", "DLC", "Linux");
        Assert.Equal((2, "beta", 50), (Release(beta).Version, Release(beta).Channel, Release(beta).Rollout!.Share));
        // The kept version 1 has its own release document, which must name the channel too, since
        // devices outside the share are served from it.
        Assert.Equal("beta", Release(Path.Combine(beta, "rollout", "1")).Channel);
        // Stable's documents read as they did before there were channels.
        Assert.Null(Release(In("out", "DLC", "Linux")).Channel);
        // A parsed null could also come from a field written as null, so the payload text itself
        // is searched for the word.
        Assert.DoesNotContain("channel", System.Text.Encoding.UTF8.GetString(
            SignedEnvelope.Parse(File.ReadAllBytes(In("out", "DLC", "Linux", TrustFiles.Release)), "release.json", TrustFiles.MaxReleaseBytes).Payload));
    }

    /// <summary>
    /// The names try a capital, a step up, a separator, nothing at all, and length: the last has 26
    /// letters and 7 digits, 33 characters.
    /// </summary>
    [Theory]
    [InlineData("Beta")]
    [InlineData("../up")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456")]
    public async Task A_channel_name_that_is_not_plain_is_refused_before_anything_is_written(string channel)
    {
        var built = await Build(1);

        var (code, _, errors) = await RunAsync("publish", built, "--out", In("out"), "--channel", channel);

        Assert.Equal(ToolCommands.BadUsage, code);
        Assert.Contains("is not a channel name", errors);
        Assert.False(Directory.Exists(In("out")));
        // "../up" resolved against the out folder lands beside it, where the check on out alone
        // would not see it.
        Assert.False(Directory.Exists(In("up")));
    }

    [Fact]
    public async Task A_staged_release_keeps_the_previous_version_whole_and_a_raised_share_is_signed_again_without_a_rebuild()
    {
        var key = await Keys();
        await Succeeds("publish", await Build(1), "--out", In("out"), "--sign", key);
        var first = In("out", "DLC", "Linux");
        // Taken before version 2 replaces these files. GetFiles does not enter subfolders, which
        // is enough because Build put its file at the top.
        var served = Directory.GetFiles(first).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        var firstFiles = served.ToDictionary(name => name!, name => File.ReadAllBytes(Path.Combine(first, name!)));

        await Succeeds("publish", await Build(2), "--out", In("out"), "--sign", key, "--rollout", "10");

        var previous = In("out", "DLC", "Linux", "rollout", "1");
        Assert.All(firstFiles, file => Assert.Equal(file.Value, File.ReadAllBytes(Path.Combine(previous, file.Key))));
        // The pair is the share and the previous version: 10 percent get version 2, the others
        // stay on 1.
        Assert.Equal(new Rollout(10, 1), Release(first).Rollout);
        // Read after version 2 is published and before the share is raised, so the comparison
        // below shows that rollout changed the document and not the bundle.
        var bundle = File.ReadAllBytes(In("out", "DLC", "Linux", "a.bundle"));

        await Succeeds("rollout", In("out"), "50", "--sign", key);

        Assert.Equal(new Rollout(50, 1), Release(first).Rollout);
        Assert.Equal(bundle, File.ReadAllBytes(In("out", "DLC", "Linux", "a.bundle")));
        Assert.Equal(firstFiles[TrustFiles.Release], File.ReadAllBytes(Path.Combine(previous, TrustFiles.Release)));

        // The next staged release keeps version 2, not 1, and never a copy of a copy.
        await Succeeds("publish", await Build(3), "--out", In("out"), "--sign", key, "--rollout", "5");
        Assert.Equal(["2"], Directory.GetDirectories(In("out", "DLC", "Linux", "rollout")).Select(Path.GetFileName));
        // When version 3 is published, the served folder already holds rollout/1, which a plain
        // recursive copy would carry along into rollout/2.
        Assert.False(Directory.Exists(In("out", "DLC", "Linux", "rollout", "2", "rollout")));
        // Version 2 is kept with the document it was last signed with, so it still says 50 percent
        // over version 1 although that folder is gone.
        Assert.Equal(new Rollout(50, 1), Release(In("out", "DLC", "Linux", "rollout", "2")).Rollout);
    }

    /// <summary>
    /// Each row gives a case name, the arguments and part of the expected message. OUT, KEY and
    /// BUILT are placeholders, because this data is static while the real paths belong to one test
    /// instance.
    /// </summary>
    public static TheoryData<string, string[], string> Refused => new()
    {
        { "a lower share", ["rollout", "OUT", "5", "--sign", "KEY"], "needs --force" },
        { "a release for every device", ["rollout", "OUT", "50", "--sign", "KEY", "--channel", "beta"], "was not published with --rollout" },
        { "a channel with nothing published", ["rollout", "OUT", "50", "--sign", "KEY", "--channel", "qa"], "There is no signed release" },
        { "a share above 100", ["rollout", "OUT", "101", "--sign", "KEY"], "PERCENT is a share from 0 to 100" },
        { "a staged release without a key", ["publish", "BUILT", "--out", "OUT", "--rollout", "10"], "--rollout needs --sign" },
        { "a staged first release", ["publish", "BUILT", "--out", "OUT", "--channel", "qa", "--sign", "KEY", "--rollout", "10"], "holds none" },
        { "a staged release not newer", ["publish", "BUILT", "--version", "2", "--out", "OUT", "--sign", "KEY", "--rollout", "10"], "must be newer" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task What_a_staged_release_cannot_be_is_refused_and_the_served_release_stays(string @case, string[] args, string reason)
    {
        var key = await Keys();
        // The rows rely on this state: stable serves version 2 at 10 percent over 1, beta serves 4
        // to every device, and qa does not exist. So a share of 5 is lower than the one served,
        // and "--version 2" is not newer.
        await Succeeds("publish", await Build(1), "--out", In("out"), "--sign", key);
        await Succeeds("publish", await Build(2), "--out", In("out"), "--sign", key, "--rollout", "10");
        await Succeeds("publish", await Build(4), "--out", In("out"), "--sign", key, "--channel", "beta");
        // Built but not published. Version 3 is newer than the served 2, so the row without a key
        // is not refused for its version.
        var built = await Build(3);
        var release = File.ReadAllBytes(In("out", "DLC", "Linux", TrustFiles.Release));

        // Placeholders are matched as whole arguments, so "--out" passes through unchanged.
        var (code, _, errors) = await RunAsync([.. args.Select(a => a switch { "OUT" => In("out"), "KEY" => key, "BUILT" => built, _ => a })]);

        Assert.True(code != 0, @case);
        Assert.Contains(reason, errors);
        Assert.Equal(release, File.ReadAllBytes(In("out", "DLC", "Linux", TrustFiles.Release)));
        // Two rows name qa, and a refusal must not leave its folder behind.
        Assert.False(Directory.Exists(In("out", "channels", "qa")), @case);
    }

    [Fact]
    public async Task A_lower_share_is_signed_when_forced()
    {
        var key = await Keys();
        await Succeeds("publish", await Build(1), "--out", In("out"), "--sign", key);
        await Succeeds("publish", await Build(2), "--out", In("out"), "--sign", key, "--rollout", "50");

        // Going from 50 to 10 is the kind of change the "a lower share" row sees refused; only
        // --force lets it through, and the previous version stays 1.
        await Succeeds("rollout", In("out"), "10", "--sign", key, "--force");

        Assert.Equal(new Rollout(10, 1), Release(In("out", "DLC", "Linux")).Rollout);
    }
}
