/*
 * A device playing version 5 meets a signed release of version 4 together with a revocation of 5,
 * and has to step down to 4. The test puts version 5 on the device, with or without a kept copy of
 * version 4, stores a trust state that has already reached 5, and serves the signed documents made
 * by the trust chain. After the run it checks the messages, what was fetched, the bytes on the
 * device and the two stored settings.
 */
using Velkor.Engine;
using zarn;

namespace Velkor.Tests.update;

/// <summary>
/// The update flow on a device whose version 5 its publisher withdrew for version 4: the screen says why, the
/// version line keeps saying it, a kept copy of version 4 is put back without fetching it, and the withdrawal is
/// stored where "Clear data" does not reach.
/// </summary>
public sealed class WithdrawnVersionTests : IDisposable
{
    readonly UpdateFlow _flow = new();
    readonly TrustChain _chain = new();
    readonly string _four;
    readonly string _five;

    public WithdrawnVersionTests()
    {
        // "b.bundle" is the same in both versions and "a.bundle" is not, so a device without a
        // kept copy has exactly one bundle to fetch.
        _four = _flow.Publish(4, ("a.bundle", Content(3000, 4)), ("b.bundle", Content(5000, 2)));
        _five = _flow.Publish(5, ("a.bundle", Content(3000, 5)), ("b.bundle", Content(5000, 2)));
        Directory.CreateDirectory(_flow.UpdateDirectory);
    }

    public void Dispose()
    {
        _chain.Dispose();
        _flow.Dispose();
    }

    static byte[] Content(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    string Device(string name) => Path.Combine(_flow.UpdateDirectory, name);

    /// <summary>
    /// The digests are taken from the published files, so the signed release matches what the
    /// server sends.
    /// </summary>
    static FileDigest Digest(string path) => TrustChain.Digest(File.ReadAllBytes(path));

    /// <summary>Version 4 served again, signed through the chain, with the revocation that withdraws 5.</summary>
    void ServeVersionFourWithRevocation()
    {
        // The plain files go up first and the four trust documents beside them. The release names
        // version 4, lasts ten days past the chain's clock and carries digests of the list, the
        // disk and both bundles.
        _flow.Serve(_four);
        var records = new[] { "res", "a.bundle", "b.bundle" }.ToDictionary(name => name, name => Digest(Path.Combine(_four, name)));
        var release = new ReleaseDocument("Linux", 4, TrustChain.Now.AddDays(10), Digest(Path.Combine(_four, "ver")), records);
        _flow.Server.AddFile("Linux/" + TrustFiles.Root, _chain.Root!);
        _flow.Server.AddFile("Linux/" + TrustFiles.Keys, _chain.Keys!);
        _flow.Server.AddFile("Linux/" + TrustFiles.Release, TrustChain.SignedRelease(release, _chain.Release1));
        _flow.Server.AddFile("Linux/" + TrustFiles.Revocation, _chain.SignedRevocation(1, [new Withdrawal(5, 4)], _chain.Release1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_device_on_the_withdrawn_version_goes_back_says_why_and_remembers_it(bool keptCopy)
    {
        File.Copy(Path.Combine(_five, "ver"), Device("ver"));
        File.Copy(Path.Combine(_five, "res"), Device("res"));
        if (keptCopy)
        {
            File.Copy(Path.Combine(_four, "ver"), Device(LastKnownGood.KeptList));
            File.Copy(Path.Combine(_four, "res"), Device(LastKnownGood.KeptDisk));
        }
        // The stored state ends in 5, so version 4 alone would be a step backwards. It is the
        // withdrawal that permits it, and the state ends in 4 afterwards.
        Settings.SetString("zarn.Updater.trustState", new TrustState(1, 1, 5).ToText());
        ServeVersionFourWithRevocation();

        var updater = _flow.Start();
        // The root is set on the updater that Start returns, before the flow is run, so that the
        // served chain is checked against this test's own root.
        updater.trustedRoot = TrustChain.Pem(_chain.Root1);
        _flow.RunUntilComplete();

        Assert.Contains("Version 5 was withdrawn; going back to version 4", _flow.Screen.Messages);
        Assert.Equal("Version: v1.0res4 (version 5 was withdrawn)", _flow.Screen.Version);
        // The filter leaves out the list and the trust documents, which are fetched either way.
        // With a kept copy nothing else is needed; without one only "a.bundle" is, as "b.bundle"
        // is already in version 5's disk. The whole disk is fetched in neither case.
        Assert.Equal(keptCopy ? [] : ["a.bundle"], _flow.Fetched().Where(name => name.EndsWith(".bundle", StringComparison.Ordinal) || name == "res"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_four, "ver")), File.ReadAllBytes(Device("ver")));
        var disk = new VDisk();
        Assert.True(disk.Load(Device("res")));
        var bytes = File.ReadAllBytes(Device("res"));
        foreach (var name in new[] { "a.bundle", "b.bundle" })
        {
            // Each bundle is found through the disk's own table, so the check does not depend on
            // the order in which the disk stores them.
            var packed = disk.files.Single(f => f.name == name);
            Assert.Equal(File.ReadAllBytes(Path.Combine(_four, name)), bytes.AsSpan((int)packed.offset, (int)packed.len).ToArray());
        }
        Assert.False(File.Exists(Device(LastKnownGood.KeptList)), "the withdrawn version is kept to go back to");
        // The part "5>4" is the withdrawal that was served: from version 5 to version 4.
        Assert.Equal("1:5>4", Settings.GetString("zarn.Updater.withdrawn"));
        Assert.Equal("1,1,4", Settings.GetString("zarn.Updater.trustState"));
    }
}
