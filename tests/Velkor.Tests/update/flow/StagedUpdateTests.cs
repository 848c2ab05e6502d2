using System.Security.Cryptography;
using zarn;

namespace Velkor.Tests.update;

/// <summary>
/// The update controller on a staged release signed through a pinned root: what the update screen is told about
/// the device's channel, version and share, and where a device outside the share gets the version before.
/// </summary>
public sealed class StagedUpdateTests : IDisposable
{
    readonly UpdateFlow _flow = new();
    readonly TrustChain _chain = new();

    public void Dispose()
    {
        _chain.Dispose();
        _flow.Dispose();
    }

    /// <summary>Publishes a version, signs it as staged when <paramref name="rollout"/> is given, and serves it below
    /// <paramref name="folder"/> of the platform folder.</summary>
    void ServeSigned(int version, Rollout? rollout, string folder = "")
    {
        var published = _flow.Publish(version, ("a.bundle", RandomNumberGenerator.GetBytes(3000 + version)));
        FileDigest Digest(string name) => TrustChain.Digest(File.ReadAllBytes(Path.Combine(published, name)));
        var release = new ReleaseDocument("Linux", version, TrustChain.Now.AddDays(10), Digest("ver"),
            new Dictionary<string, FileDigest> { ["res"] = Digest("res"), ["a.bundle"] = Digest("a.bundle") }, rollout);
        var files = Directory.GetFiles(published).Select(path => (Path.GetFileName(path), File.ReadAllBytes(path)))
            .Append((TrustFiles.Root, _chain.Root!)).Append((TrustFiles.Keys, _chain.Keys!))
            .Append((TrustFiles.Release, TrustChain.SignedRelease(release, _chain.Release1)));
        foreach (var (name, content) in files)
        {
            _flow.Server.AddFile("Linux/" + folder + name, content);
        }
    }

    void Run()
    {
        _flow.Start().trustedRoot = _chain.PinnedPem;
        _flow.RunUntilComplete();
    }

    [Fact]
    public void A_device_inside_the_share_is_told_its_channel_version_and_share()
    {
        ServeSigned(2, new Rollout(100, 1));

        Run();

        Assert.Contains("Channel stable: version 2 goes to 100 % of devices; this device is in them (at ", string.Join('\n', _flow.Screen.Messages));
        Assert.EndsWith("res2 (stable, 100 %)", _flow.Screen.Version);
        Assert.Equal(2, Versions.LoadVersion(Path.Combine(_flow.UpdateDirectory, "ver")));
    }

    [Fact]
    public void A_fresh_device_outside_the_share_takes_the_previous_version_from_its_folder_and_is_told_why()
    {
        ServeSigned(2, new Rollout(0, 1));
        ServeSigned(1, null, "rollout/1/");

        Run();

        Assert.Contains("this device is not (at ", string.Join('\n', _flow.Screen.Messages));
        Assert.Contains(_flow.Screen.Messages, m => m.EndsWith("taking version 1", StringComparison.Ordinal));
        Assert.EndsWith("res1 (stable, the 100 % on version 1)", _flow.Screen.Version);
        Assert.Equal(1, Versions.LoadVersion(Path.Combine(_flow.UpdateDirectory, "ver")));
        Assert.Contains("rollout/1/res", _flow.Fetched());
        Assert.DoesNotContain("res", _flow.Fetched());
    }
}
