/*
 * A build packs the bundles into one disk, "res", and writes a list, "ver", whose first record
 * describes that disk. The first test builds over larger leftovers and reads both files back
 * through the loaders, comparing names, lengths, hashes and bytes. The second gives names that
 * must be refused and checks that neither file appears.
 */
using zarn;
using static Velkor.Tests.Files;

namespace Velkor.Tests;

public class BuildVersionsTests
{
    [Fact]
    public void BuildWritesTheDiskAndAListThatStartsWithTheDisk()
    {
        using var dir = new TempDir();
        ResetVersions(dir);
        Directory.CreateDirectory(dir["sub"]);
        string[] bundles = ["b.bundle", "sub/a.bundle", "empty.bundle"];
        // The zero length checks that an empty bundle still gets its record and its place in the
        // disk.
        int[] sizes = [5000, 17, 0];
        for (var i = 0; i < bundles.Length; i++)
        {
            File.WriteAllBytes(dir[bundles[i]], Content(bundles[i], "1", sizes[i]));
        }
        // What an earlier build left must not survive in the new files.
        File.WriteAllBytes(dir["res"], new byte[100_000]);
        File.WriteAllBytes(dir["ver"], new byte[100_000]);

        Versions.BuildVersions(dir.Path, bundles, 12);

        Assert.Equal(12, Versions.LoadVersion(dir["ver"]));
        var records = Versions.LoadVersions(dir["ver"], true);
        var res = File.ReadAllBytes(dir["res"]);
        // The disk's own record comes first, so bundle i is at records[i + 1] but at
        // disk.files[i].
        Assert.Equal(("res", (long)res.Length, Utility.GetCRC32Hash(res)), (records[0].name, records[0].len, records[0].hash));
        Assert.Equal(bundles, records.Skip(1).Select(record => record.name));

        var disk = new VDisk();
        disk.Load(dir["res"]);
        Assert.Equal(bundles, disk.files.Select(file => file.name));
        for (var i = 0; i < bundles.Length; i++)
        {
            var content = Content(bundles[i], "1", sizes[i]);
            Assert.Equal(content, ReadRange(dir["res"], disk.files[i].offset, disk.files[i].len));
            Assert.Equal((content.Length, Utility.GetCRC32Hash(content)), ((int)records[i + 1].len, records[i + 1].hash));
            Assert.Equal(records[i + 1].hash, disk.files[i].hash);
        }
        // The last bundle ends where the file ends, so nothing of the 100,000 older bytes trails
        // behind it.
        Assert.Equal(disk.files[^1].offset + disk.files[^1].len, res.Length);
    }

    /// <summary>
    /// In turn: a path out of the directory, two names equal but for case, a name used as both file
    /// and directory, and the two names the build itself writes.
    /// </summary>
    public static TheoryData<string[]> RefusedBundles => new()
    {
        new[] { "../x" },
        new[] { "x", "X" },
        new[] { "x", "x/y" },
        new[] { "res" },
        new[] { "ver" },
    };

    [Theory]
    [MemberData(nameof(RefusedBundles))]
    public void BuildRefusesNamesTheShellWouldRefuse(string[] bundles)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["out"]);
        // This file makes "../x" point at something that exists, so that the refusal must come
        // from the name and not from a missing file.
        File.WriteAllBytes(dir["x"], [1]);
        File.WriteAllBytes(dir["out/x"], [2]);

        Assert.Throws<InvalidDataException>(() => Versions.BuildVersions(dir["out"], bundles, 1));
        Assert.False(File.Exists(dir["out/res"]));
        Assert.False(File.Exists(dir["out/ver"]));
    }
}
