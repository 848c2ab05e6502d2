using Velkor.Engine.Testing;
using zarn;

namespace Velkor.Tests.update;

/// <summary>
/// The start's check of the disk, the scrub and the list of damaged records, on real disks written by the build's
/// own step: what is kept must be exactly the records whose bytes still check, and nothing is taken on trust from
/// the damaged file.
/// </summary>
public sealed class DiskMendTests : IDisposable
{
    static readonly (string Name, int Length)[] Files = [("a.bundle", 3000), ("sub/b.bundle", 5000), ("c.bundle", 20000), ("d.bundle", 7000)];

    readonly TempDir _dir = new();

    public DiskMendTests()
    {
        Directory.CreateDirectory(_dir["server/sub"]);
        Directory.CreateDirectory(_dir["device/sub"]);
        for (var i = 0; i < Files.Length; i++)
        {
            File.WriteAllBytes(_dir["server/" + Files[i].Name], Bytes(Files[i].Length, i));
        }
        Versions.BuildVersions(_dir["server"], Files.Select(f => f.Name).ToArray(), 3);
        File.Copy(_dir["server/res"], Disk);
    }

    public void Dispose() => _dir.Dispose();

    string Device => _dir["device"] + "/";

    string Disk => _dir["device/res"];

    List<VFile> Server => Versions.ReadList(File.ReadAllBytes(_dir["server/ver"])).Records;

    static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    byte[] Served(string name) => File.ReadAllBytes(_dir["server/" + name]);

    /// <summary>Each record of the disk at <paramref name="path"/> with its bytes, as a bundle would be opened from it.</summary>
    static Dictionary<string, byte[]> Contents(string path)
    {
        var disk = new VDisk();
        Assert.True(disk.Load(path));
        var bytes = File.ReadAllBytes(path);
        return disk.files.ToDictionary(f => f.name, f => bytes[(int)f.offset..(int)(f.offset + f.len)]);
    }

    /// <summary>Where the record <paramref name="name"/> begins in the server's disk (and the device's copy of it).</summary>
    long OffsetOf(string name)
    {
        var disk = new VDisk();
        Assert.True(disk.Load(_dir["server/res"]));
        return disk.files.Single(f => f.name == name).offset;
    }

    public static TheoryData<string, string[]> Damage => new()
    {
        { "none", [] },
        { "cut inside c.bundle", ["c.bundle", "d.bundle"] },
        { "count unreadable", [] },
        { "index entry of a.bundle scribbled", [] },
        { "bytes after the last record", [] },
        { "contents of sub/b.bundle scribbled and the index unreadable", ["sub/b.bundle"] },
        { "everything zeroed", ["a.bundle", "sub/b.bundle", "c.bundle", "d.bundle"] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_disk_keeps_exactly_the_records_that_still_check_and_marks_the_rest(string damage, string[] lost)
    {
        var whole = File.ReadAllBytes(Disk);
        var bytes = (byte[])whole.Clone();
        switch (damage)
        {
            case "cut inside c.bundle":
                bytes = bytes[..(int)(OffsetOf("c.bundle") + 100)];
                break;
            case "count unreadable":
                bytes[3] = 0x7f;
                break;
            case "index entry of a.bundle scribbled":
                // The name's bytes, right after the count and the name's length.
                bytes[5] = 0xff;
                bytes[6] = 0xfe;
                break;
            case "bytes after the last record":
                bytes = [.. bytes, .. new byte[100]];
                break;
            case "contents of sub/b.bundle scribbled and the index unreadable":
                bytes[(int)OffsetOf("sub/b.bundle") + 10] ^= 0x55;
                bytes[3] = 0x7f;
                break;
            case "everything zeroed":
                bytes = new byte[bytes.Length];
                break;
        }
        File.WriteAllBytes(Disk, bytes);

        DiskMend.Mend(Device, Server, release: null);

        Assert.Equal(lost.Order(), DamagedRecords.Read(Device).Order());
        if (lost.Length == Files.Length)
        {
            Assert.False(File.Exists(Disk), "a disk with nothing to keep stays");
            return;
        }
        var kept = Contents(Disk);
        Assert.Equal(Files.Select(f => f.Name).Except(lost).Order(), kept.Keys.Order());
        Assert.All(kept, record => Assert.Equal(Served(record.Key), record.Value));
        if (damage == "none")
        {
            Assert.Equal(whole, File.ReadAllBytes(Disk));
        }
    }

    [Fact]
    public void A_cut_disk_merged_in_another_order_keeps_its_records_where_its_own_index_puts_them()
    {
        // A merge writes the downloads first: d.bundle then the kept ones, not the server's order.
        foreach (var (name, _) in Files)
        {
            File.Copy(_dir["server/" + name], _dir["device/" + name]);
        }
        File.Delete(Disk);
        var merged = new VDisk { name = Disk };
        foreach (var record in Server.Skip(1).OrderBy(r => r.name == "d.bundle" ? 0 : 1))
        {
            merged.AddFile(record.name, record.len, record.hash);
        }
        merged.Save();
        foreach (var (name, _) in Files)
        {
            File.Delete(_dir["device/" + name]);
        }
        var cut = File.ReadAllBytes(Disk);
        File.WriteAllBytes(Disk, cut[..^10]);

        DiskMend.Mend(Device, Server, release: null);

        Assert.Equal(["c.bundle"], DamagedRecords.Read(Device));
        var kept = Contents(Disk);
        Assert.Equal(["a.bundle", "d.bundle", "sub/b.bundle"], kept.Keys.Order());
        Assert.All(kept, record => Assert.Equal(Served(record.Key), record.Value));
    }

    [Fact]
    public void The_scrub_marks_records_that_fail_their_check_and_the_signed_digest_catches_a_forged_CRC()
    {
        var bytes = File.ReadAllBytes(Disk);
        // Accidental damage to a.bundle; c.bundle changed with its CRC restored, as an attacker would.
        bytes[(int)OffsetOf("a.bundle") + 7] ^= 1;
        var c = (int)OffsetOf("c.bundle");
        var forged = bytes[c..(c + 20000)];
        "someone else's bytes"u8.CopyTo(forged.AsSpan(100));
        Crc32Forgery.Restore(forged, 200, Crc32Forgery.Crc(Served("c.bundle")));
        forged.CopyTo(bytes, c);
        File.WriteAllBytes(Disk, bytes);
        var release = new ReleaseRecords(Files.ToDictionary(f => f.Name, f => FileDigest.Of(f.Length, System.Security.Cryptography.SHA256.HashData(Served(f.Name)))));

        Assert.Equal(["a.bundle"], DiskScrub.Scrub(Device, null, () => false));
        Assert.Equal(["a.bundle", "c.bundle"], DiskScrub.Scrub(Device, release, () => false));
        Assert.Equal(["a.bundle", "c.bundle"], DamagedRecords.Read(Device).Order());

        // A loose copy wins over the packed one and replaces it at the next merge: the damaged packed copy is no matter.
        File.WriteAllBytes(_dir["device/a.bundle"], Served("a.bundle"));
        Assert.Equal(["c.bundle"], DiskScrub.Scrub(Device, release, () => false));
    }

    [Fact]
    public void The_list_of_damaged_records_reads_only_record_names_and_goes_once_empty()
    {
        File.WriteAllLines(_dir["device/" + DamagedRecords.Filename], ["a.bundle", "../../etc/passwd", "/abs", "", "res", "sub/b.bundle", "sub/../x"]);

        Assert.Equal(["a.bundle", "sub/b.bundle"], DamagedRecords.Read(Device).Order());

        DamagedRecords.Mark(Device, "a.bundle");
        DamagedRecords.Forget(Device, ["a.bundle", "sub/b.bundle"]);
        Assert.False(File.Exists(_dir["device/" + DamagedRecords.Filename]));
    }
}
