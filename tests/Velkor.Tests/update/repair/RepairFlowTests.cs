using zarn;

namespace Velkor.Tests.update;

/// <summary>
/// The update that follows damage: records marked damaged (by the scrub or a bundle that would not open) and a disk
/// cut short are fetched, exactly those, merged, and the screen says how many were repaired.
/// </summary>
public sealed class RepairFlowTests : IDisposable
{
    readonly UpdateFlow _flow = new();

    public void Dispose() => _flow.Dispose();

    static byte[] Content(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    static readonly (string, byte[])[] Files = [("a.bundle", Content(3000, 1)), ("b.bundle", Content(40_000, 2)), ("c.bundle", Content(9000, 3))];

    /// <summary>A device holding version 4 whole, the version the server still serves.</summary>
    string Installed()
    {
        var v4 = _flow.Publish(4, Files);
        _flow.Serve(v4);
        Directory.CreateDirectory(_flow.UpdateDirectory);
        File.Copy(Path.Combine(v4, "ver"), Path.Combine(_flow.UpdateDirectory, "ver"));
        File.Copy(Path.Combine(v4, "res"), Disk);
        return v4;
    }

    string Disk => Path.Combine(_flow.UpdateDirectory, "res");

    string CompletedMessage()
    {
        _flow.Start();
        _flow.RunUntil(() => _flow.Screen.Messages.Any(m => m.StartsWith("Update complete", StringComparison.Ordinal)));
        return _flow.Screen.Messages.First(m => m.StartsWith("Update complete", StringComparison.Ordinal));
    }

    /// <summary>What the game opens for each record once the update is done: the server's bytes, all packed.</summary>
    void AssertDiskHoldsTheServersFiles(string published)
    {
        var disk = new VDisk();
        Assert.True(disk.Load(Disk));
        var bytes = File.ReadAllBytes(Disk);
        foreach (var (name, content) in Files)
        {
            var record = disk.files.Single(f => f.name == name);
            Assert.Equal(content, bytes[(int)record.offset..(int)(record.offset + record.len)]);
            Assert.False(File.Exists(Path.Combine(_flow.UpdateDirectory, name)), $"{name} was left loose");
        }
        Assert.Equal(File.ReadAllBytes(Path.Combine(published, "ver")), File.ReadAllBytes(Path.Combine(_flow.UpdateDirectory, "ver")));
    }

    [Fact]
    public void Records_marked_damaged_are_fetched_by_the_next_update_although_the_disk_names_them_with_the_listed_hash()
    {
        var published = Installed();
        var bytes = File.ReadAllBytes(Disk);
        var disk = new VDisk();
        disk.Load(Disk);
        var b = disk.files.Single(f => f.name == "b.bundle");
        bytes[(int)b.offset + 5] ^= 0xff;
        File.WriteAllBytes(Disk, bytes);
        var device = _flow.UpdateDirectory + "/";
        DamagedRecords.Mark(device, "b.bundle");
        // A record of an older list: nothing fetches it, and it is not counted as repaired.
        DamagedRecords.Mark(device, "gone.bundle");

        Assert.Equal("Update complete: 1 damaged file was repaired", CompletedMessage());

        Assert.Equal(["ver", "b.bundle"], _flow.Fetched());
        Assert.Empty(DamagedRecords.Read(device));
        AssertDiskHoldsTheServersFiles(published);
    }

    [Fact]
    public void A_cut_disk_is_rebuilt_from_the_records_that_still_check_and_only_the_lost_ones_are_fetched()
    {
        var published = Installed();
        var disk = new VDisk();
        disk.Load(Disk);
        var b = disk.files.Single(f => f.name == "b.bundle");
        using (var stream = new FileStream(Disk, FileMode.Open))
        {
            stream.SetLength(b.offset + 100);
        }

        Assert.Equal("Update complete: 2 damaged files were repaired", CompletedMessage());

        Assert.Equal(["b.bundle", "c.bundle"], _flow.Fetched().Skip(1).Order());
        AssertDiskHoldsTheServersFiles(published);
    }
}
