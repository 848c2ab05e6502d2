/*
 * Publishes two versions into one output folder and runs the headless player once for each on the
 * same data directory, so the second run starts from the disk the first left. The server's request
 * log then shows what the second run fetched, and the bytes read back from the device's disk show
 * what the patch produced.
 */
using Velkor.Engine.Testing;
using zarn;

namespace Velkor.Player.Tests;

/// <summary>The player as a process updates from one version that `velkor publish` laid out to the next by patch.</summary>
public sealed class PatchReleaseTests : IDisposable
{
    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);

    readonly string _root = Directory.CreateTempSubdirectory("velkor-patched-").FullName;
    readonly TestHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    string Published => Path.Combine(_root, "published");

    /// <summary>Builds a version and publishes it into the one output folder, which keeps the versions before it.</summary>
    string Publish(int version, byte[] changing)
    {
        // Only a.bundle varies between versions; b.bundle is made from the same size and seed each
        // time, so an update has no reason to fetch it.
        var built = Releases.Publish(Path.Combine(_root, $"v{version}"), version,
            new Dictionary<string, byte[]> { ["a.bundle"] = changing, ["b.bundle"] = Releases.Bytes(3000, 7) });
        Programs.Tool("publish", built, "--out", Published);
        return Path.Combine(Published, "DLC", "Linux");
    }

    void RunToCompletion(int version)
    {
        using var player = Programs.HeadlessPlayer(Programs.PlayerDirectory,
            ["--data-dir", Path.Combine(_root, "data"), "--server", _server.Url("range/")]);
        // The wait ends at the completion line, not at the player's exit; reaching it means this
        // version's resources are installed for the next run.
        Assert.True(player.WaitForLine(l => l.Contains($"Update complete: resources of version {version}"), RunLimit), player.Output);
    }

    [Fact]
    public void The_next_version_of_a_changed_bundle_is_fetched_as_a_patch()
    {
        var first = Releases.Bytes(400_000, 1);
        var second = (byte[])first.Clone();
        // Overwrites bytes 100,000 to 103,999 of 400,000, a change of one percent, so a patch can
        // be far smaller than the bundle.
        Releases.Bytes(4000, 2).CopyTo(second, 100_000);
        Releases.Serve(_server, Publish(1, first));
        RunToCompletion(1);

        var v2 = Publish(2, second);
        _server.RemoveFiles();
        Releases.Serve(_server, v2);
        // Requests of the first run stay in the log, so the count taken here lets the check below
        // skip them.
        var before = _server.RequestsSeen.Count;
        RunToCompletion(2);

        var fetched = _server.RequestsSeen.Skip(before).Select(r => r.Path["/range/Linux/".Length..]).ToList();
        var patch = Assert.Single(fetched, name => name.StartsWith(PatchIndex.Folder + "/", StringComparison.Ordinal));
        // The patch may take at most 40,000 bytes, a tenth of the 400,000 of the whole bundle.
        Assert.InRange(new FileInfo(Path.Combine(v2, patch)).Length, 1, second.Length / 10);
        Assert.DoesNotContain("a.bundle", fetched);
        Assert.DoesNotContain("b.bundle", fetched);
        var disk = new VDisk();
        disk.Load(Path.Combine(_root, "data", "DLC", Versions.Dataname));
        // The bundle is cut out of the disk by its recorded offset and length, which proves the
        // patched result and not just the download.
        var record = disk.files.Single(file => file.name == "a.bundle");
        using var stream = File.OpenRead(disk.name);
        var held = new byte[record.len];
        stream.Position = record.offset;
        stream.ReadExactly(held);
        Assert.Equal(second, held);
    }
}
