/*
 * Checks the binary version list: a 4-byte version, a 4-byte record count, then one name, length
 * and hash after another. Most tests write a list into their own TempDir, with WriteList or as raw
 * bytes where the content must be wrong, and hand its path to Versions. LoadVersion reads only the
 * version and answers -1 on failure, while LoadVersions reads the records and throws. Reading
 * records also creates directories beside the list, so the tests of bad names check the disk as
 * well as the exception.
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
        // Disposing the writer flushes it; leaveOpen keeps the stream usable for the rewind and
        // the read below.
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            Record("ab", 10, "0a").Serialize(writer);
        }
        // The first 2 is the byte length of "ab", then 10 fills eight little-endian bytes, and the
        // hash follows as text with its own length prefix. Offset and id are not stored, so after
        // reading they hold -1 and 0.
        Assert.Equal(new byte[] { 2, (byte)'a', (byte)'b', 10, 0, 0, 0, 0, 0, 0, 0, 2, (byte)'0', (byte)'a' }, stream.ToArray());

        stream.Position = 0;
        var read = new VFile();
        read.Deserialize(new BinaryReader(stream));
        Assert.Equal(("ab", 10L, "0a", -1L, 0L), (read.name, read.len, read.hash, read.offset, read.id));
    }

    [Fact]
    public void LongNameHasAMultiByteLength()
    {
        using var dir = new TempDir();
        // 200 + 1 + 6 + 7 = 214 UTF-8 bytes but only 210 characters, so a prefix that counted
        // characters would show up here.
        var name = new string('n', 200) + "/文件.bundle";
        WriteList(dir["ver"], 1, Record(name, 5));

        var bytes = File.ReadAllBytes(dir["ver"]);
        var utf8Length = System.Text.Encoding.UTF8.GetByteCount(name);
        // The prefix holds seven bits per byte, lowest first, with the high bit meaning that more
        // follows: 214 becomes 0xD6, 0x01. It starts at byte 8, after version and count.
        Assert.Equal(new byte[] { (byte)(0x80 | (utf8Length & 0x7F)), (byte)(utf8Length >> 7) }, bytes[8..10]);
        Assert.Equal(name, Assert.Single(Versions.LoadVersions(dir["ver"], true)).name);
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
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on collecting from later tests.
        Debug.MessageLogged += Collect;
        try
        {
            Assert.Equal(42, Versions.LoadVersion(dir["ver"]));
            Assert.Empty(errors);

            // A missing file is an ordinary answer and logs nothing, whereas a file too short for
            // the 4-byte version also gives -1 but logs an exception, hence two entries for the
            // two files below.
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
        // The names run in descending order, so a loader that sorted them would fail the
        // comparison.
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
        // Unlike LoadVersion, which turns both cases into -1, this call lets the failure reach the
        // caller, with a different exception type for each.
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

        // Only the part before the last slash becomes a directory, and it is made next to the list
        // in "dlc": "c/d/e" gives "dlc/c/d", and "top" gives none.
        Assert.True(Directory.Exists(dir["dlc/a"]));
        Assert.True(Directory.Exists(dir["dlc/c/d"]));
        Assert.False(Directory.Exists(dir["dlc/a/b"]));
        Assert.Equal(["dlc/ver"], dir.AllFiles());
    }

    [Fact]
    public void DuplicateNamesStayInTheListAndTheLaterOneCounts()
    {
        using var dir = new TempDir();
        ResetVersions(dir);
        WriteList(dir["ver"], 1, Record("x.bundle", 1, "11111111"), Record("x.bundle", 2, "22222222"));

        var records = Versions.LoadVersions(dir["ver"], false);

        Assert.Equal([1L, 2L], records.Select(record => record.len));
        // The built-in set holds the later record only.
        Assert.False(Versions.IsNew(dir["x.bundle"], 2, "22222222"));
        // The test writes no x.bundle to disk, so the loaded records decide: length 2 with its
        // hash matches the later one, and length 1 no longer matches anything.
        Assert.True(Versions.IsNew(dir["x.bundle"], 1, "11111111"));
    }

    /// <summary>
    /// Covers parent steps, rooted names, "." and empty segments, backslashes and a NUL. The test
    /// appends "/sub/f", so the empty name becomes the rooted "/sub/f" and "a/" becomes "a//sub/f".
    /// </summary>
    public static TheoryData<string> RejectedNames =>
        ["../x", "/x", "a/./b", "./x", "a/../../evil/x", "a//b", "a/", "", ".", "..", "a\\b", "..\\x", "a\0b"];

    [Theory]
    [MemberData(nameof(RejectedNames))]
    public void NameOutsideTheDirectoryFailsTheListAndCreatesNothing(string name)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["dlc"]);
        // The bad record stands between two good ones, which shows that directories are made while
        // reading and that reading stops at the bad name.
        WriteList(dir["dlc/ver"], 1, Record("ok/first", 1), Record(name + "/sub/f", 1), Record("late/f", 1));

        var error = Assert.Throws<InvalidDataException>(() => Versions.LoadVersions(dir["dlc/ver"], true));

        Assert.Contains("not a relative path", error.Message);
        // Only the good record before it got its directory; nothing outside, nothing after it.
        Assert.Equal(["dlc", "dlc/ok"], Directory.EnumerateDirectories(dir.Path, "*", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(dir.Path, path)).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The long name prefix decodes to 2,147,483,632 with 20 bytes left; the next case needs a
    /// sixth prefix byte, where a 32-bit length has at most five. In the last case the first record
    /// is whole and the second has three of its eight length bytes.
    /// </summary>
    public static TheoryData<string, byte[]> ImpossibleSizes => new()
    {
        { "negative count", [.. Int(1), .. Int(-1)] },
        { "count beyond the bytes left", [.. Int(1), .. Int(1_000_000_000), .. new byte[40]] },
        { "name length beyond the bytes left", [.. Int(1), .. Int(1), 0xF0, 0xFF, 0xFF, 0xFF, 0x07, .. new byte[20]] },
        { "name length too long to encode", [.. Int(1), .. Int(1), 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, .. new byte[20]] },
        { "negative file length", [.. Int(1), .. Int(1), 1, (byte)'a', .. Long(-5), 0] },
        { "record cut short", [.. Int(1), .. Int(2), 1, (byte)'a', .. Long(5), 0, 1, (byte)'b', 5, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(ImpossibleSizes))]
    public void CountOrLengthTheFileCannotHoldFailsWithAnError(string what, byte[] bytes)
    {
        _ = what; // names the case in the test list
        using var dir = new TempDir();
        File.WriteAllBytes(dir["ver"], bytes);
        var error = Assert.Throws<InvalidDataException>(() => Versions.LoadVersions(dir["ver"], true));
        Assert.Contains(dir["ver"], error.Message);
    }
}
