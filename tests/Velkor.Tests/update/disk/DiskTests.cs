/*
 * Pins down the packed disk format and the VDisk operations on it: load, lookup, save, stream
 * copies and merge. A disk is a record count, then one record per file (length-prefixed name,
 * eight-byte length, length-prefixed hash), then the contents back to back in the same order, so
 * offsets are not stored but summed up while loading. The tests write disks with the helpers from
 * Files or with Save, load them and compare index and bytes. The nested classes at the end run the
 * whole set once for each file system name handed to the base class.
 */
using zarn;
using static Velkor.Tests.Files;

namespace Velkor.Tests;

public abstract class DiskTests(string fileSystem) : OverFileSystem(fileSystem)
{
    [Fact]
    public void OffsetsFollowTheHeaderInIndexOrder()
    {
        using var dir = new TempDir();
        // 4 + two records of 1+4 + 8 + 1+8 bytes: the header ends at byte 48.
        WriteDisk(dir["res"], 7, Record("a.ab", 10, "0000abcd"), Record("b.ab", 20, "ABCD0000"));
        var disk = new VDisk();

        Assert.True(disk.Load(dir["res"]));

        Assert.Equal(78, new FileInfo(dir["res"]).Length);
        Assert.Equal(dir["res"], disk.name);
        // The first offset is the header's end, 48, and the second adds the first length: 48 + 10
        // = 58. With its 20 bytes the file ends at 78, the length checked above. Ids count from 0
        // and the hash keeps its letter case.
        Assert.Equal([("a.ab", 0L, 48L, 10L, "0000abcd"), ("b.ab", 1L, 58L, 20L, "ABCD0000")],
            disk.files.Select(file => (file.name, file.id, file.offset, file.len, file.hash)));
        Assert.True(disk.Exists());
    }

    [Fact]
    public void LoadingAgainReadsADiskThatChangedAndKeepsOneThatDidNot()
    {
        using var dir = new TempDir();
        // Both disks of this test take 4 + 22 + 10 = 36 bytes, so the length cannot tell them
        // apart and the reload has to notice the newer write time.
        WriteDisk(dir["res"], 1, Record("a.ab", 10, "0000abcd"));
        var disk = new VDisk();
        Assert.True(disk.Load(dir["res"]));

        // Replaced in place by a file of the same length, as a merge that renames over it would.
        WriteDisk(dir["res.new"], 2, Record("b.ab", 10, "0000abcd"));
        var loaded = File.GetLastWriteTimeUtc(dir["res"]);
        File.Move(dir["res.new"], dir["res"], overwrite: true);
        // Two writes inside one tick of the file system's clock would share a time; a real merge comes later.
        File.SetLastWriteTimeUtc(dir["res"], loaded.AddSeconds(1));
        Assert.True(disk.Load(dir["res"]));
        Assert.Equal(["b.ab"], disk.files.Select(file => file.name));

        Assert.True(disk.Load(dir["res"]));
        Assert.Equal(["b.ab"], disk.files.Select(file => file.name));
        // After a repeated load of an unchanged disk the lookup must work as well as the list;
        // clearing one without refilling it would show here.
        Assert.NotNull(disk.GetFile("b.ab", ""));
    }

    [Fact]
    public void DiskWithNoFilesIsTheCountAlone()
    {
        using var dir = new TempDir();
        var disk = new VDisk { name = dir["res"] };
        disk.Save();
        Assert.Equal(new byte[4], File.ReadAllBytes(dir["res"]));

        var loaded = new VDisk();
        Assert.True(loaded.Load(dir["res"]));
        // A disk with no records loads successfully, yet Exists is false, so a true result from
        // Load does not mean there are files.
        Assert.False(loaded.Exists());

        // An empty disk followed by one file puts that file right after the count.
        File.WriteAllBytes(dir["f"], [1, 2, 3]);
        disk.AddFile("f", 3, Utility.GetCRC32Hash(File.ReadAllBytes(dir["f"])));
        File.Delete(dir["res"]);
        disk.Save();
        loaded.Load(dir["res"]);
        // The count, the name "f" with its length byte, the eight-byte length, and the hash with
        // its length byte: 4 + 2 + 8 + 9 = 23, where the contents must start.
        var header = 4 + 2 + 8 + 9;
        Assert.Equal(header, Assert.Single(loaded.files).offset);
        Assert.Equal(new byte[] { 1, 2, 3 }, ReadRange(dir["res"], header, 3));
    }

    [Fact]
    public void SavePacksTheLooseFilesUnchangedAndContiguous()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["sub"]);
        var names = new[] { "big.bundle", "sub/small.bundle", "empty.bundle", "odd.bundle" };
        // Sizes around 4096: three blocks and a bit (12305), a few bytes, nothing, and exactly one
        // block. The empty file still needs its record, and the file after it starts at the same
        // offset.
        var sizes = new[] { 3 * 4096 + 17, 5, 0, 4096 };
        var disk = new VDisk { name = dir["res"] };
        for (var i = 0; i < names.Length; i++)
        {
            var bytes = Content(names[i], "1", sizes[i]);
            File.WriteAllBytes(dir[names[i]], bytes);
            disk.AddFile(names[i], bytes.Length, Utility.GetCRC32Hash(bytes));
        }

        disk.Save();

        var loaded = new VDisk();
        loaded.Load(dir["res"]);
        Assert.Equal(names, loaded.files.Select(file => file.name));
        foreach (var file in loaded.files)
        {
            Assert.Equal(Content(file.name, "1", (int)file.len), ReadRange(dir["res"], file.offset, file.len));
        }
        var last = loaded.files[^1];
        // Nothing may follow the last file's contents, neither padding nor leftovers.
        Assert.Equal(last.offset + last.len, new FileInfo(dir["res"]).Length);
        // Saving does not touch the loose files.
        Assert.All(names, name => Assert.True(File.Exists(dir[name])));
    }

    [Fact]
    public void MissingFileLeavesTheDiskAsItWas()
    {
        using var dir = new TempDir();
        WriteDisk(dir["res"], 0, Record("a", 1));
        var disk = new VDisk();
        disk.Load(dir["res"]);

        // A missing file is reported by false, not by an exception, and the index loaded before
        // stays usable under its old name.
        Assert.False(disk.Load(dir["missing"]));

        Assert.Equal(dir["res"], disk.name);
        Assert.Equal("a", Assert.Single(disk.files).name);
    }

    [Fact]
    public void LookupIsByTheLastPartOfThePath()
    {
        using var dir = new TempDir();
        WriteDisk(dir["res"], 0, Record("c.bundle", 1, "11111111"), Record("a/b.bundle", 2));
        var disk = new VDisk();
        disk.Load(dir["res"]);

        // The directory part of the path is dropped and the second argument does not narrow the
        // search: a hash that matches nothing still finds the record.
        var found = disk.GetFile("/any/dir/c.bundle", "hash plays no part");
        Assert.NotNull(found);
        Assert.Equal((0L, 1L, "11111111"), (found.id, found.len, found.hash));
        // Stored under "a/b.bundle", so neither spelling finds it.
        Assert.Null(disk.GetFile("a/b.bundle", ""));
        Assert.Null(disk.GetFile("b.bundle", ""));
    }

    [Fact]
    public void LookupTellsNamesApartByCase()
    {
        using var dir = new TempDir();
        WriteDisk(dir["res"], 0, Record("Maps/x.bundle", 1), Record("c.bundle", 2));
        var disk = new VDisk();
        disk.Load(dir["res"]);

        // Here a record stored with a directory is found through a full path ending in
        // Maps/x.bundle, unlike a/b.bundle in the test above, so the lookup does not cut every
        // path down to its last part.
        Assert.Equal("Maps/x.bundle", disk.GetFile(dir["Maps/x.bundle"], "")?.name);
        Assert.Null(disk.GetFile(dir["maps/x.bundle"], ""));
        Assert.Null(disk.GetFile(dir["C.bundle"], ""));
    }

    [Theory]
    [MemberData(nameof(VersionListTests.CollidingNames), MemberType = typeof(VersionListTests))]
    public void NamesThatWouldShareAPathFailTheDiskAndLeaveItEmpty(string first, string second)
    {
        using var dir = new TempDir();
        // Each name is acceptable alone and the clash appears at the second record, so the first
        // one, already read, must be dropped too.
        WriteDisk(dir["res"], 0, Record(first, 1), Record(second, 1));
        var disk = new VDisk();

        var error = Assert.Throws<InvalidDataException>(() => disk.Load(dir["res"]));

        Assert.Contains(dir["res"], error.Message);
        Assert.False(disk.Exists());
    }

    [Theory]
    [MemberData(nameof(VersionListTests.RejectedHashes), MemberType = typeof(VersionListTests))]
    public void HashThatIsNotEightHexDigitsFailsTheDisk(string hash)
    {
        using var dir = new TempDir();
        // A long name, so that the record count fits the bytes whatever the hash.
        WriteDisk(dir["res"], 0, Record("ok", 1), Record("bbbbbbbbbbbb", 1, hash));
        var disk = new VDisk();

        var error = Assert.Throws<InvalidDataException>(() => disk.Load(dir["res"]));

        Assert.Contains("eight hexadecimal digits", error.Message);
        Assert.False(disk.Exists());
    }

    [Theory]
    [MemberData(nameof(VersionListTests.RejectedNames), MemberType = typeof(VersionListTests))]
    public void NameOutsideTheDirectoryFailsTheDiskAndLeavesItEmpty(string name)
    {
        using var dir = new TempDir();
        WriteDisk(dir["res"], 0, Record("ok", 1), Record(name, 1));
        var disk = new VDisk();

        var error = Assert.Throws<InvalidDataException>(() => disk.Load(dir["res"]));

        Assert.Contains("not a relative path", error.Message);
        Assert.False(disk.Exists());
        // Loading must only read: a rejected name may not have led to a file or directory being
        // made.
        Assert.Equal(["res"], dir.AllFiles());
    }

    /// <summary>
    /// Byte images whose count or lengths contradict the file's size. In the fifth case each length
    /// fits the 10 content bytes alone, but 6 + 5 = 11 does not. In the last, 5 + long.MaxValue
    /// wraps to a negative number, so a check that merely compares the sum with the size would let
    /// it pass.
    /// </summary>
    public static TheoryData<string, byte[]> ImpossibleSizes => new()
    {
        { "empty file", [] },
        { "negative count", [.. Int(-1)] },
        { "count beyond the bytes left", [.. Int(int.MaxValue), .. new byte[100]] },
        { "file length beyond the end", [.. Int(1), 1, (byte)'a', .. Long(1L << 40), .. StoredHash, .. new byte[10]] },
        { "lengths that together run past the end", [.. Int(2), 1, (byte)'a', .. Long(6), .. StoredHash, 1, (byte)'b', .. Long(5), .. StoredHash, .. new byte[10]] },
        { "lengths that overflow when added", [.. Int(2), 1, (byte)'a', .. Long(5), .. StoredHash, 1, (byte)'b', .. Long(long.MaxValue), .. StoredHash, .. new byte[10]] },
    };

    [Theory]
    [MemberData(nameof(ImpossibleSizes))]
    public void CountOrLengthTheFileCannotHoldFailsAndLeavesTheDiskEmpty(string what, byte[] bytes)
    {
        _ = what; // names the case in the test list
        using var dir = new TempDir();
        File.WriteAllBytes(dir["res"], bytes);
        var disk = new VDisk();

        var error = Assert.Throws<InvalidDataException>(() => disk.Load(dir["res"]));

        Assert.Contains(dir["res"], error.Message);
        Assert.False(disk.Exists());
    }

    [Fact]
    public void ContentsThatExactlyFillTheFileLoad()
    {
        // The counterpart of the cases above: 6 + 4 equals the 10 content bytes, so the size check
        // must accept a sum that reaches the end exactly.
        using var dir = new TempDir();
        File.WriteAllBytes(dir["res"], [.. Int(2), 1, (byte)'a', .. Long(6), .. StoredHash, 1, (byte)'b', .. Long(4), .. StoredHash, .. new byte[10]]);
        Assert.True(new VDisk().Load(dir["res"]));
    }

    [Fact]
    public void AnIndexLongerThanTheReadersBufferGivesOffsetsAfterItsLastByte()
    {
        using var dir = new TempDir();
        // The names hold 33,575 of these characters, about 100 KB at three bytes each in UTF-8, so
        // the index passes 64 KB. A reader that took its offsets from the stream's position, which
        // runs ahead by what is buffered, would give wrong ones.
        var records = Enumerable.Range(0, 50).Select(i => Record($"{i}" + new string('文', 500 + i * 7), 3 + i, "0000abcd")).ToArray();
        WriteDisk(dir["res"], 9, records);
        var contents = records.Sum(r => r.len);
        var indexEnd = new FileInfo(dir["res"]).Length - contents;
        Assert.True(indexEnd > 64 * 1024);
        var disk = new VDisk();

        Assert.True(disk.Load(dir["res"]));

        Assert.Equal(records.Select(r => r.name), disk.files.Select(f => f.name));
        Assert.Equal(indexEnd, disk.files[0].offset);
        // WriteDisk fills the contents with its second argument, so the last file must read back
        // as 52 bytes of 9; an offset off by a byte would reach into the index or past the end.
        Assert.Equal(Enumerable.Repeat((byte)9, (int)disk.files[^1].len), ReadRange(dir["res"], disk.files[^1].offset, disk.files[^1].len));
    }

    [Fact]
    public void WriteStreamCopiesExactlyTheLengthFromTheStreamsPositionAndAStreamThatEndsTooSoonIsAnError()
    {
        // Longer than the disk's copy buffer, so the bytes go through it more than once.
        var source = Content("stream", "1", 5 * 1024 * 1024 / 2 + 3);
        var from = new MemoryStream(source) { Position = 5 };
        var to = new MemoryStream();
        var writer = new BinaryWriter(to);
        writer.Write((byte)9);
        var disk = new VDisk();

        // Starting at position 5, this many bytes leave exactly one unread, so the copy has to
        // stop by length and not at the stream's end. The later request for 2 bytes then finds
        // just that one and must throw instead of writing a short copy.
        disk.WriteStream(source.Length - 6, from, writer);

        writer.Flush();
        Assert.Equal([9, .. source[5..^1]], to.ToArray());
        Assert.Equal(source.Length - 1, from.Position);
        Assert.Throws<EndOfStreamException>(() => disk.WriteStream(2, from, writer));
    }

    [Fact]
    public void ARangeIsCopiedExactlyAfterWhatTheTargetHoldsAndASourceThatEndsTooSoonIsAnError()
    {
        using var dir = new TempDir();
        // Longer than two steps after which the storage is asked to write what was copied.
        var source = Content("range", "1", 17 * 1024 * 1024 + 100);
        File.WriteAllBytes(dir["source"], source);
        var length = source.Length - 9;
        using var from = new FileStream(dir["source"], FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        using (var to = new FileStream(dir["target"], FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 4096))
        {
            // Still in the target's buffer when the copy starts.
            to.Write([1, 2, 3]);

            // Copies from offset 7 and stops 2 bytes before the source's end, so both limits of
            // the range are tested. The three buffered bytes must reach the file ahead of the
            // copy, and the target's position must count both.
            InUse.CopyRange(from, 7, length, to, new byte[1024]);
            Assert.Equal(3 + length, to.Position);
            to.Write([4]);

            // The offset plus the full length passes the source's end by 4096 bytes. Such a failed
            // copy may already have written some of them, which is why the comparison below stops
            // after the byte 4.
            Assert.Throws<EndOfStreamException>(() => InUse.CopyRange(from, 4096, source.Length, to, new byte[1024]));
        }

        var target = File.ReadAllBytes(dir["target"]);
        Assert.Equal([1, 2, 3, .. source[7..(7 + length)], 4], target[..(3 + length + 1)]);
    }

    [Fact]
    public void AFileIsCopiedExactlyAfterWhatTheTargetHolds()
    {
        using var dir = new TempDir();
        // Longer than two steps after which the storage is asked to write what was copied.
        var source = Content("whole", "1", 17 * 1024 * 1024 + 100);
        File.WriteAllBytes(dir["source"], source);
        using (var to = new FileStream(dir["target"], FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 4096))
        {
            // Still in the target's buffer when the copy starts.
            to.Write([1, 2, 3]);

            new VDisk().WriteFile(dir["source"], to);
            Assert.Equal(3 + source.Length, to.Position);
            // Written after the copy, to show that the target stream goes on right behind the
            // copied bytes and does not overwrite them.
            to.Write([4]);
        }

        Assert.Equal([1, 2, 3, .. source, 4], File.ReadAllBytes(dir["target"]));
    }

    [Fact]
    public void AMergeWhoseOldDiskEndsBeforeAKeptRecordFailsAndLeavesTheOldDiskAsItWas()
    {
        using var dir = new TempDir();
        var disk = new VDisk { name = dir["res"] };
        foreach (var (name, length) in new[] { ("a.bundle", 5000), ("b.bundle", 3000) })
        {
            var bytes = Content(name, "1", length);
            File.WriteAllBytes(dir[name], bytes);
            disk.AddFile(name, length, Utility.GetCRC32Hash(bytes));
        }
        disk.Save();
        // With the loose files gone, the old disk is the one place the merge can take the contents
        // from.
        File.Delete(dir["a.bundle"]);
        File.Delete(dir["b.bundle"]);
        var loaded = new VDisk();
        // Loaded while the disk is still whole, so the index promises 3000 bytes for b.bundle.
        // Loading after the cut would already fail on the lengths, and the merge would never be
        // reached.
        loaded.Load(dir["res"]);
        // The last record's contents are cut short, as by a disk that filled up while it was written.
        using (var cut = new FileStream(dir["res"], FileMode.Open))
        {
            cut.SetLength(cut.Length - 9);
        }
        var before = File.ReadAllBytes(dir["res"]);

        // No new files and both records kept: the merge has to copy the old contents and runs out
        // 9 bytes early. It must throw, not pack a short record.
        Assert.Throws<EndOfStreamException>(() => loaded.Update(dir["res"], [], loaded.files.ToList()));

        Assert.Equal(before, File.ReadAllBytes(dir["res"]));
        // The half-written result must be gone as well, so that "res" is alone in the directory
        // again.
        Assert.Equal(["res"], Directory.EnumerateFileSystemEntries(dir.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// The base class is abstract, so its tests run through these two classes, once for each file
    /// system name.
    /// </summary>
    public sealed class Portable() : DiskTests("portable");

    public sealed class Linux() : DiskTests("linux");
}
