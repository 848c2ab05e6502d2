/*
 * Checks how the list of versioned files is written, read back and refused, one record at a time
 * through VFile and whole through Versions. Most tests build a small list in a temporary directory
 * with WriteList and Record, load it, then look at the returned records, the exception, the log or
 * what stands on the disk. A whole list is two four-byte numbers, version and count, followed by
 * its records. Loading has a side effect the tests rely on: it creates the directories the record
 * names need, so a refused list must leave none behind. Debug and Versions hold static state,
 * which is why some tests unsubscribe or reset.
 */
using Velkor.Engine;
using zarn;
using static Velkor.Tests.Files;

namespace Velkor.Tests;

public class VersionListTests
{
    [Fact]
    public void RecordIsStoredAsNameLengthHash()
    {
        var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            Record("ab", 10, "0a0b0c0d").Serialize(writer);
        }
        // The 20 bytes are a one-byte name length, the two name bytes, the file length 10 as eight
        // little-endian bytes, a one-byte hash length 8 and the eight hash characters. Changing
        // the order or width of a field breaks lists already written.
        Assert.Equal([2, (byte)'a', (byte)'b', 10, 0, 0, 0, 0, 0, 0, 0, 8, .. "0a0b0c0d"u8], stream.ToArray());

        using var dir = new TempDir();
        WriteList(dir["ver"], 1, Record("ab", 10, "0a0b0c0d"));
        var read = Assert.Single(Versions.LoadVersions(dir["ver"], true));
        // The offset and id are not among the stored bytes, so a loaded record carries -1 and 0
        // for them.
        Assert.Equal(("ab", 10L, "0a0b0c0d", -1L, 0L), (read.name, read.len, read.hash, read.offset, read.id));
    }

    [Fact]
    public void A_binary_reader_reads_records_back_and_stops_right_after_each()
    {
        var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            // The length 1L << 40 does not fit 32 bits, and the name has multi-byte characters, so
            // a truncated length or a character count used as a byte count would show up here.
            Record("a/文件.bundle", 1L << 40, "ABCDEF01").Serialize(writer);
            Record("b", 0, "00000000").Serialize(writer);
            writer.Write(77);
        }
        stream.Position = 0;
        using var reader = new BinaryReader(stream);

        var first = new VFile();
        first.Deserialize(reader);
        var second = new VFile();
        second.Deserialize(reader);

        Assert.Equal(("a/文件.bundle", 1L << 40, "ABCDEF01"), (first.name, first.len, first.hash));
        Assert.Equal(("b", 0L, "00000000"), (second.name, second.len, second.hash));
        // The reader goes on with what follows the records, not past a read-ahead.
        Assert.Equal(77, reader.ReadInt32());
    }

    [Fact]
    public void A_binary_reader_reads_a_record_from_a_stream_without_a_length()
    {
        // Disposal runs in reverse order: the writer closes the zip stream, which writes out the
        // last compressed bytes, while leaveOpen keeps the memory stream usable for the rewind
        // below.
        var packed = new MemoryStream();
        using (var zip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionMode.Compress, leaveOpen: true))
        using (var writer = new BinaryWriter(zip))
        {
            Record("a.bundle", 12, "0a0b0c0d").Serialize(writer);
        }
        packed.Position = 0;
        using var unpacked = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionMode.Decompress);
        // Guards the premise of the test: a decompressing stream cannot report a length or seek,
        // so Deserialize has to manage by reading forward only.
        Assert.False(unpacked.CanSeek);

        var read = new VFile();
        read.Deserialize(new BinaryReader(unpacked));

        Assert.Equal(("a.bundle", 12L, "0a0b0c0d"), (read.name, read.len, read.hash));
    }

    [Theory]
    [InlineData("../x", 1, "0a0b0c0d")]
    [InlineData("a", -1, "0a0b0c0d")]
    [InlineData("a", 1, "not-hash")]
    [InlineData("a", 1, "0a0b")]
    public void A_binary_reader_refuses_a_bad_record(string name, long len, string hash)
    {
        var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            // The fields are written by hand in the order Serialize uses. Each one is complete, so
            // the refusal can come only from a value: a path that climbs out, a negative length,
            // or a hash that is not eight hex digits.
            writer.Write(name);
            writer.Write(len);
            writer.Write(hash);
        }
        stream.Position = 0;

        Assert.Throws<InvalidDataException>(() => new VFile().Deserialize(new BinaryReader(stream)));
    }

    /// <summary>The 20 bytes of the record "ab", 10, "0a0b0c0d" cut inside its length, or inside its hash text.</summary>
    [Theory]
    [InlineData(5, typeof(EndOfStreamException))]
    [InlineData(17, typeof(InvalidDataException))]
    public void A_binary_reader_refuses_a_record_cut_short(int kept, Type error)
    {
        var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            Record("ab", 10, "0a0b0c0d").Serialize(writer);
        }
        // Name and prefix take 3 bytes, so 5 keeps two of the eight length bytes. The hash text
        // starts after 3 + 8 + 1 = 12 bytes, so 17 keeps five of its eight characters. The two
        // cuts are expected to surface as different exception types.
        var cut = new MemoryStream(stream.ToArray()[..kept]);

        Assert.Throws(error, () => new VFile().Deserialize(new BinaryReader(cut)));
    }

    [Fact]
    public void LongNameHasAMultiByteLength()
    {
        using var dir = new TempDir();
        var name = new string('n', 200) + "/文件.bundle";
        WriteList(dir["ver"], 1, Record(name, 5));

        var bytes = File.ReadAllBytes(dir["ver"]);
        var utf8Length = System.Text.Encoding.UTF8.GetByteCount(name);
        // The name takes 200 + 1 + 6 + 7 = 214 bytes in UTF-8, more than the 127 that fit one
        // prefix byte. The low seven bits go first with the high bit set, giving 0xD6, then 214 >>
        // 7 gives 0x01. The prefix starts at byte 8, after version and count.
        Assert.Equal(new byte[] { (byte)(0x80 | (utf8Length & 0x7F)), (byte)(utf8Length >> 7) }, bytes[8..10]);
        Assert.Equal(name, Assert.Single(Versions.LoadVersions(dir["ver"], true)).name);
    }

    /// <summary>The longest name a record may carry, in characters.</summary>
    const int MaxNameLength = 1024;

    [Fact]
    public void ALongestReadableListFitsItsLengthCapAndALongerNameIsRefused()
    {
        using var dir = new TempDir();
        // Three-byte characters in names of the longest length, each in its own directory.
        var records = Enumerable.Range(0, 3)
            .Select(i => Record($"{i}/" + new string('文', MaxNameLength - 2), 1, "ffffffff")).ToArray();
        // Each name is two ASCII characters and 1022 three-byte ones: 1024 characters but 3068
        // bytes. With prefixes, length and hash a record takes 2 + 3068 + 8 + 1 + 8 = 3087 bytes,
        // and MaxListLength must leave room for three of them plus the header.
        WriteList(dir["ver"], 1, records);

        Assert.Equal(3, Versions.LoadVersions(dir["ver"], true).Count);
        Assert.True(new FileInfo(dir["ver"]).Length <= Versions.MaxListLength(3));

        // This name is 1025 bytes, far fewer than the 3068 accepted above, so the limit must count
        // characters and not bytes.
        WriteList(dir["ver"], 1, Record(new string('n', MaxNameLength + 1)));
        Assert.Throws<InvalidDataException>(() => Versions.LoadVersions(dir["ver"], true));
    }

    [Fact]
    public void VersionOfAListAndOfFilesThatHaveNone()
    {
        using var dir = new TempDir();
        WriteList(dir["ver"], 42);
        File.WriteAllBytes(dir["empty"], []);
        File.WriteAllBytes(dir["short"], [1, 2, 3]);
        var errors = new List<LogEntry>();
        void Collect(LogEntry entry) => errors.Add(entry);
        // The event is static, so the handler has to come off in the finally block even when an
        // assertion fails; otherwise it would go on collecting entries from later tests.
        Debug.MessageLogged += Collect;
        try
        {
            Assert.Equal(42, Versions.LoadVersion(dir["ver"]));
            Assert.Empty(errors);

            // A missing file is an ordinary case and gives -1 silently. A file too short to hold
            // the four-byte version also gives -1, but logs one exception entry, hence two after
            // the empty and the three-byte file.
            Assert.Equal(-1, Versions.LoadVersion(dir["missing"]));
            Assert.Empty(errors);

            Assert.Equal(-1, Versions.LoadVersion(dir["empty"]));
            Assert.Equal(-1, Versions.LoadVersion(dir["short"]));
            Assert.Equal(2, errors.Count(entry => entry.Level == LogLevel.Exception));
        }
        finally
        {
            Debug.MessageLogged -= Collect;
        }
    }

    [Fact]
    public void RecordsComeInFileOrderAndTheVersionIsLogged()
    {
        using var dir = new TempDir();
        // The names are deliberately out of alphabetical order, so a loader that sorted them would
        // fail the comparisons below.
        WriteList(dir["ver"], 7, Record("res", 70, "aaaaaaaa"), Record("b.bundle", 20, "bbbbbbbb"), Record("a.bundle", 10, "cccccccc"));
        var lines = new List<string>();
        void Collect(LogEntry entry) => lines.Add(entry.Message);
        Debug.MessageLogged += Collect;
        try
        {
            var records = Versions.LoadVersions(dir["ver"], true);

            Assert.Equal(["res", "b.bundle", "a.bundle"], records.Select(record => record.name));
            Assert.Equal([70L, 20L, 10L], records.Select(record => record.len));
            Assert.Equal(["aaaaaaaa", "bbbbbbbb", "cccccccc"], records.Select(record => record.hash));
            Assert.All(records, record => Assert.Equal(-1, record.offset));
            Assert.Contains("LoadVersions:7", lines);
        }
        finally
        {
            Debug.MessageLogged -= Collect;
        }
    }

    [Fact]
    public void EmptyFileFailsAndCountZeroGivesNoRecords()
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir["ver"], []);
        // Unlike LoadVersion, which answers -1 for both, LoadVersions throws, and the exception
        // type tells an empty file from a missing one.
        Assert.Throws<InvalidDataException>(() => Versions.LoadVersions(dir["ver"], true));
        Assert.Throws<FileNotFoundException>(() => Versions.LoadVersions(dir["missing"], true));

        WriteList(dir["ver"], 3);
        Assert.Empty(Versions.LoadVersions(dir["ver"], true));
    }

    [Fact]
    public void RecordWithADirectoryPartCreatesThatDirectoryBesideTheList()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["dlc"]);
        WriteList(dir["dlc/ver"], 1, Record("a/b", 3), Record("c/d/e", 4), Record("top", 5));

        Versions.LoadVersions(dir["dlc/ver"], true);

        Assert.True(Directory.Exists(dir["dlc/a"]));
        Assert.True(Directory.Exists(dir["dlc/c/d"]));
        // Only the part before the last slash becomes a directory. Making "a/b" one as well would
        // block the file of that name from being written there.
        Assert.False(Directory.Exists(dir["dlc/a/b"]));
        Assert.Equal(["dlc/ver"], dir.AllFiles());
    }

    /// <summary>Pairs of names that cannot both be files of one directory, on every disk the app may run on.</summary>
    public static TheoryData<string, string> CollidingNames => new()
    {
        { "x.bundle", "x.bundle" },
        { "a", "a/b" },
        { "a/b", "a" },
        { "a/b", "a/b/c/d" },
        { "Maps/X.bundle", "maps/x.bundle" },
        { "A", "a/b" },
        { "a/b/c", "A/B" },
    };

    [Theory]
    [MemberData(nameof(CollidingNames))]
    public void NamesThatWouldShareAPathMakeTheListUnreadableAndCreateNothing(string first, string second)
    {
        using var dir = new TempDir();
        ResetVersions(dir);
        Directory.CreateDirectory(dir["dlc"]);
        // The leading "res" record is good, so the collision between the two names after it is
        // what spoils the list. With "a" and "a/b", for example, "a" would have to be a file and a
        // directory at once.
        WriteList(dir["dlc/ver"], 1, Record("res", 10, "aaaaaaaa"), Record(first, 1, "11111111"), Record(second, 2, "22222222"));

        var error = Assert.Throws<InvalidDataException>(() => Versions.LoadVersions(dir["dlc/ver"], false));

        Assert.Contains(dir["dlc/ver"], error.Message);
        Assert.Equal(["dlc"], Directory.EnumerateDirectories(dir.Path, "*", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(dir.Path, path)));
        // Nothing of the bad list is trusted afterwards.
        Assert.True(Versions.IsNew(dir["dlc/" + first], 1, "11111111"));
    }

    [Fact]
    public void AListRefusedPartWayLeavesNoneOfItsRecordsTrusted()
    {
        using var dir = new TempDir();
        ResetVersions(dir);
        WriteList(dir["ver"], 1, Record("res", 10, "aaaaaaaa"), Record("x.bundle", 1, "11111111"), Record("x.bundle", 2, "22222222"));

        Assert.Throws<InvalidDataException>(() => Versions.LoadVersions(dir["ver"], false));

        // The question uses the exact length and hash of the first "x.bundle", a record that is
        // good until its duplicate turns up. Getting false would mean that the loader had kept it
        // from the refused list.
        Assert.True(Versions.IsNew(dir["x.bundle"], 1, "11111111"));
    }

    [Fact]
    public void NamesThatDifferOnlyInTheirDirectoriesStandSideBySide()
    {
        using var dir = new TempDir();
        // These names look alike as text but never meet as paths: "a/x" and "b/x" share only a
        // last part, and "a/bc" begins with the directory "a/b" only when compared letter by
        // letter. Collisions must be judged by whole path parts.
        WriteList(dir["ver"], 1, Record("res"), Record("a/x"), Record("b/x"), Record("ab"), Record("a/b/x"), Record("a/bc"));

        Assert.Equal(6, Versions.LoadVersions(dir["ver"], true).Count);
    }

    /// <summary>
    /// Each row pairs a record name with text the error must contain, so a list refused for some
    /// other reason does not pass. Names match whatever their case, yet the message quotes them as
    /// the list wrote them.
    /// </summary>
    public static TheoryData<string, string> NamesOfTheUpdatesOwnFiles => new()
    {
        { "ver", "record name \"ver\"" },
        { "VER.tmp", "record name \"VER.tmp\"" },
        { "ver.sig", "record name \"ver.sig\"" },
        { "res.tmp", "record name \"res.tmp\"" },
        { "res", "record name \"res\"" },
        // The last version that booted and the boot state: a record there would replace the version gone back to.
        { "res.previous", "record name \"res.previous\"" },
        { "ver.previous", "record name \"ver.previous\"" },
        { "boot.json", "record name \"boot.json\"" },
        // A directory of that name would stand where the update writes its own file.
        { "res.tmp/x.bundle", "record name \"res.tmp/x.bundle\"" },
        { "Ver.tmp/a/b", "record name \"Ver.tmp/a/b\"" },
        { "res/x", "record name \"res/x\"" },
        // The partial file of the record "a/one" (hash 0000abcd) is "a/0000abcd".
        { "a/0000ABCD", "partial file" },
    };

    [Theory]
    [MemberData(nameof(NamesOfTheUpdatesOwnFiles))]
    public void ARecordNamedLikeAFileOfTheUpdateItselfMakesTheListUnreadable(string name, string reason)
    {
        using var dir = new TempDir();
        WriteList(dir["ver"], 1, Record("res", 10, "aaaaaaaa"), Record("a/one", 1, "0000abcd"), Record(name, 1, "11111111"));

        var error = Assert.Throws<InvalidDataException>(() => Versions.LoadVersions(dir["ver"], true));

        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// Several rows are eight characters long and so get past a bare length check: one has a space,
    /// one a trailing NUL, and one full-width zeros, which a test for Unicode digits would accept.
    /// </summary>
    public static TheoryData<string> RejectedHashes =>
        ["", "../../x", "res", "0000abc", "0000abcde", "0000abcg", "../x/../", "0000ab d", "００００abcd", "0000abc\0"];

    [Theory]
    [MemberData(nameof(RejectedHashes))]
    public void HashThatIsNotEightHexDigitsMakesTheListUnreadable(string hash)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["dlc"]);
        // A long name, so that the record count fits the bytes whatever the hash.
        WriteList(dir["dlc/ver"], 1, Record("res", 10, "aaaaaaaa"), Record("sub/bbbbbbbbbbbb", 1, hash));

        var error = Assert.Throws<InvalidDataException>(() => Versions.LoadVersions(dir["dlc/ver"], true));

        Assert.Contains("eight hexadecimal digits", error.Message);
        Assert.Equal(["dlc/ver"], dir.AllFiles());
        Assert.False(Directory.Exists(dir["dlc/sub"]));
    }

    [Fact]
    public void HashesOfEitherCaseAreRead()
    {
        using var dir = new TempDir();
        WriteList(dir["ver"], 1, Record("a", 1, "ABCDEF01"), Record("b", 1, "abcdef01"), Record("c", 1, "0123456789abcdef"[..8]));

        // The case of a hash is kept as written, so code comparing hashes cannot count on one
        // case.
        Assert.Equal(["ABCDEF01", "abcdef01", "01234567"], Versions.LoadVersions(dir["ver"], true).Select(r => r.hash));
    }

    public static TheoryData<string> RejectedNames =>
        ["../x", "/x", "a/./b", "./x", "a/../../evil/x", "a//b", "a/", "", ".", "..", "a\\b", "..\\x", "a\0b"];

    [Theory]
    [MemberData(nameof(RejectedNames))]
    public void NameOutsideTheDirectoryFailsTheListAndCreatesNothing(string name)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["dlc"]);
        // The bad name stands between two good records and gets "/sub/f" appended, so an empty
        // name becomes "/sub/f" and "a/" becomes "a//sub/f". As "ok/first" comes earlier, its
        // missing directory shows that every name is checked before any directory is made.
        WriteList(dir["dlc/ver"], 1, Record("ok/first", 1), Record(name + "/sub/f", 1), Record("late/f", 1));

        var error = Assert.Throws<InvalidDataException>(() => Versions.LoadVersions(dir["dlc/ver"], true));

        Assert.Contains("not a relative path", error.Message);
        // No directory for any record of a bad list, nothing outside.
        Assert.Equal(["dlc"], Directory.EnumerateDirectories(dir.Path, "*", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(dir.Path, path)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AListLongerThanTheReadersBufferReadsWholeAndOneCutShortAnywhereFails()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["dlc"]);
        // About 110 KB of records of many lengths, so records and their fields straddle every refill of the buffer.
        var records = Enumerable.Range(0, 60)
            .Select(i => Record($"d{i % 7}/{i}" + new string('文', 300 + i * 11), i * 1000L, $"{i * 2654435761u:x8}"[..8]))
            .ToArray();
        // The product of an int and a uint is a long, so the hash text can pass eight digits and
        // is trimmed: for i = 2 it is 13c6ef362, cut to 13c6ef36. The longest name has 954
        // characters, still within the limit of 1024.
        WriteList(dir["dlc/ver"], 5, records);
        var bytes = File.ReadAllBytes(dir["dlc/ver"]);
        Assert.True(bytes.Length > 100_000);

        var read = Versions.LoadVersions(dir["dlc/ver"], true);

        Assert.Equal(records.Select(r => (r.name, r.len, r.hash)), read.Select(r => (r.name, r.len, r.hash)));
        // One byte less cuts the last hash, and nine less remove that hash with its prefix,
        // leaving a record that ends cleanly after its file length. The other cuts fall further
        // inside the list.
        foreach (var cut in new[] { bytes.Length - 1, bytes.Length - 9, 64 * 1024, 64 * 1024 + 1, bytes.Length / 2 })
        {
            // A new directory for each cut keeps the check for leftover directories independent of
            // the other rounds.
            using var cutDir = new TempDir();
            File.WriteAllBytes(cutDir["ver"], bytes[..cut]);
            var error = Assert.Throws<InvalidDataException>(() => Versions.LoadVersions(cutDir["ver"], true));
            Assert.Contains(cutDir["ver"], error.Message);
            Assert.Equal(["ver"], cutDir.AllFiles());
            Assert.Empty(Directory.EnumerateDirectories(cutDir.Path));
        }
    }

    /// <summary>Names on either side of the engine's rule for a path that stays inside its directory.</summary>
    public static TheoryData<string, byte[]> DamagedBytes => new()
    {
        { "negative count", [.. Int(1), .. Int(-1)] },
        { "count beyond the bytes left", [.. Int(1), .. Int(1_000_000_000), .. new byte[40]] },
        { "name length beyond the bytes left", [.. Int(1), .. Int(1), 0xF0, 0xFF, 0xFF, 0xFF, 0x07, .. new byte[20]] },
        { "name length too long to encode", [.. Int(1), .. Int(1), 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, .. new byte[20]] },
        { "negative file length", [.. Int(1), .. Int(1), 1, (byte)'a', .. Long(-5), .. StoredHash] },
        { "record cut short", [.. Int(1), .. Int(1), 20, .. "abcdefghijklmnopqrst"u8, 5, 0, 0] },
        { "name that is not UTF-8", [.. Int(1), .. Int(1), 3, (byte)'a', 0xFF, (byte)'b', .. Long(5), .. StoredHash] },
    };

    [Theory]
    [MemberData(nameof(DamagedBytes))]
    public void AListWhoseBytesCannotBeReadFailsWithAnError(string what, byte[] bytes)
    {
        _ = what; // names the case in the test list
        using var dir = new TempDir();
        // The bytes are written raw because WriteList could not produce them. The prefix F0 FF FF
        // FF 07 decodes to 2,147,483,632 with 20 bytes left, and the next case sets the
        // continuation bit on a fifth byte, where a 32-bit length must end. Every case must come
        // out as InvalidDataException naming the file.
        File.WriteAllBytes(dir["ver"], bytes);
        var error = Assert.Throws<InvalidDataException>(() => Versions.LoadVersions(dir["ver"], true));
        Assert.Contains(dir["ver"], error.Message);
    }
}
