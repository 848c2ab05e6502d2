/*
 * An update fetches a file only when the device does not already have it, and these tests pin down
 * that decision. The device may have it in the built-in list, in the loaded disk or as a loose
 * file, and the name, length and hash must agree with the server's record. Versions holds the
 * loaded list and disk as static state, so each test resets it before loading its own. IsNew
 * answers for one file and NewFiles for a whole list, and the two are checked against each other.
 */
using zarn;
using static Velkor.Tests.Files;

namespace Velkor.Tests;

public class IsNewTests
{
    /// <summary>
    /// Nine characters whose CRC-32 is the well-known check value cbf43926, so the expected hash
    /// does not come from the code under test.
    /// </summary>
    const string Content = "123456789";
    const string Crc = "cbf43926";

    /// <summary>
    /// Where the device has the file ("built-in" list, "disk", "loose" file with <see cref="Content"/>, or
    /// "nowhere"), under which name, and what the server's record asks for.
    /// </summary>
    [Theory]
    [InlineData("built-in", "res", 1234L, "00000000", false)]
    [InlineData("built-in", "a.bundle", 9L, "CBF43926", false)]
    [InlineData("built-in", "a.bundle", 10L, Crc, true)]
    [InlineData("built-in", "a.bundle", 9L, "00000000", true)]
    [InlineData("built-in", "d/a.bundle", 9L, "CBF43926", false)]
    [InlineData("disk", "a.bundle", 9L, "CBF43926", false)]
    [InlineData("disk", "a.bundle", 10L, Crc, true)]
    [InlineData("disk", "a.bundle", 9L, "00000000", true)]
    [InlineData("disk", "d/a.bundle", 9L, "CBF43926", false)]
    [InlineData("loose", "a.bundle", 9L, "CBF43926", false)]
    [InlineData("loose", "a.bundle", 9L, "cbf43927", true)]
    [InlineData("loose", "a.bundle", 8L, Crc, true)]
    [InlineData("loose", "d/a.bundle", 9L, Crc, false)]
    [InlineData("nowhere", "a.bundle", 9L, Crc, true)]
    public void FileIsNewUnlessTheDeviceAlreadyHasItWithTheSameLengthAndHash(
        string where, string name, long len, string hash, bool isNew)
    {
        using var dir = new TempDir();
        ResetVersions(dir);
        // The built-in set and the disk describe a file of 9 bytes with hash cbf43926.
        var record = Record(name, Content.Length, Crc);
        // Just one place is filled in each case, so the answer can come from nowhere else. For
        // "nowhere" no branch runs and the file has to be new.
        switch (where)
        {
            case "built-in":
                WriteList(dir["ver.tmp"], 1, record);
                Versions.LoadVersions(dir["ver.tmp"], false);
                break;
            case "disk":
                // The record comes second in the disk, so a lookup that saw only the first entry
                // would fail.
                WriteDisk(dir["res"], 0, Record("other", 3), record);
                Versions.LoadDisk(dir["res"]);
                break;
            case "loose":
                // A name such as "d/a.bundle" needs its directory before the file can be written.
                Directory.CreateDirectory(Path.GetDirectoryName(dir[name])!);
                File.WriteAllText(dir[name], Content);
                break;
        }

        // The rows with CBF43926 show that the case of the hash does not matter. The "res" row is
        // not new although its length and hash both differ, so that name is exempt from the
        // comparison when the built-in list has it.
        Assert.Equal(isNew, Versions.IsNew(dir[name], len, hash));
        // The decision over a whole list, which lists directories instead of asking about each file, agrees.
        Assert.Equal(isNew ? [name] : [], Versions.NewFiles(dir.Path + "/", [Record(name, len, hash)]).Select(r => r.name));
    }

    [Fact]
    public void The_decision_over_a_list_keeps_its_order_and_finds_loose_files_in_every_directory()
    {
        using var dir = new TempDir();
        ResetVersions(dir);
        WriteDisk(dir["res"], 0, Record("packed.bundle", 9, Crc));
        Versions.LoadDisk(dir["res"]);
        // Loose files at three depths, one of them with a leading dot. "short.bundle" gets 4 bytes
        // instead of 9, so it is present but does not match.
        foreach (var name in new[] { "loose.bundle", "d/loose.bundle", "d/e/.hidden", "d/e/short.bundle" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(dir[name])!);
            File.WriteAllText(dir[name], name.EndsWith("short.bundle") ? "1234" : Content);
        }
        // Matching and missing records are mixed, and directories are not grouped, so a result
        // sorted or gathered by directory would show up as a wrong order.
        VFile[] records =
        [
            Record("d/missing.bundle", 9, Crc),
            Record("d/e/.hidden", 9, Crc),
            Record("packed.bundle", 9, Crc),
            Record("d/e/short.bundle", 9, Crc),
            Record("loose.bundle", 9, Crc),
            Record("gone/none.bundle", 9, Crc),
            Record("d/loose.bundle", 9, Crc),
            Record("packed.bundle2", 9, Crc),
        ];

        var decided = Versions.NewFiles(dir.Path + "/", records).Select(r => r.name);

        // Four records remain, in the order of the list: two that are absent, the short one, and
        // "packed.bundle2", which merely begins like a name in the disk.
        Assert.Equal(["d/missing.bundle", "d/e/short.bundle", "gone/none.bundle", "packed.bundle2"], decided);
        Assert.Equal(records.Where(r => Versions.IsNew(dir[r.name], r.len, r.hash)).Select(r => r.name), decided);
    }

    [Fact]
    public void A_name_with_a_directory_part_is_matched_whole_not_by_its_last_part()
    {
        using var dir = new TempDir();
        ResetVersions(dir);
        WriteList(dir["ver.tmp"], 1, Record("a.bundle", 9, Crc));
        Versions.LoadVersions(dir["ver.tmp"], false);
        WriteDisk(dir["res"], 0, Record("a.bundle", 9, Crc));
        Versions.LoadDisk(dir["res"]);
        // The flat record of the same file name is another file.
        Assert.True(Versions.IsNew(dir["d/a.bundle"], 9, Crc));

        WriteList(dir["ver.tmp"], 1, Record("d/a.bundle", 9, Crc));
        Versions.LoadVersions(dir["ver.tmp"], false);
        Assert.False(Versions.IsNew(dir["d/a.bundle"], 9, Crc));
        // The flat file is still in the disk.
        Assert.False(Versions.IsNew(dir["a.bundle"], 9, Crc));
    }
}
