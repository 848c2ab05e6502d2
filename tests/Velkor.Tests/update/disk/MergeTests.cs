/*
 * Runs merges of downloaded files into a packed disk file and checks the order, bytes, hashes and
 * loose files that result. MergeCase builds the starting point in its constructor, Run loads the
 * old disk and merges, and LoadResult reads the new disk back from storage. The nested Portable
 * and Linux classes run the same cases over each file system. The version code keeps state outside
 * the case, so each one resets it before building anything.
 */
using zarn;
using static Velkor.Tests.Files;

namespace Velkor.Tests;

/// <summary>
/// Merges of downloads into the disk. Every case starts from a disk built from "old" contents and a server list
/// in which downloaded files have "new" contents, so a stale copy or a misplaced range shows.
/// </summary>
public abstract class MergeTests(string fileSystem) : OverFileSystem(fileSystem)
{
    /// <summary>
    /// The columns are old disk, server list, downloads, loose files before, expected disk and
    /// expected loose files. In the sixth row f, e and c come first in download order, and b
    /// follows from the old disk. The old c is replaced, a is dropped because the server no longer
    /// lists it, and d stays out of the disk because a loose copy lies beside it.
    /// </summary>
    [Theory]
    [InlineData("a b c", "a b c", "", "", "a b c", "")]
    [InlineData("a b c", "a b c d", "d", "", "d a b c", "")]
    [InlineData("a b c", "a b c", "b", "", "b a c", "")]
    [InlineData("a b c d", "a c", "", "", "a c", "")]
    [InlineData("a b c", "a b c", "", "b", "a c", "b")]
    [InlineData("a b c d", "b c d e f", "f e c", "d", "f e c b", "d")]
    [InlineData("", "a b", "b a", "", "b a", "")]
    [InlineData("a x/y", "a x/y", "x/y", "", "x/y a", "")]
    [InlineData("a x/y x/z .h", "a x/y x/z .h", "", "x/z .h", "a x/y", ".h x/z")]
    [InlineData("a b x/y x/z", "a b x/y x/z", "x/z", "b", "x/z a x/y", "b")]
    public void MergePutsDownloadsFirstThenKeptFilesInTheirOldOrder(
        string oldDisk, string server, string downloaded, string looseBefore, string expectedDisk, string expectedLoose)
    {
        using var dir = new TempDir();
        var merge = new MergeCase(dir, Names(oldDisk), Names(server), Names(downloaded));
        foreach (var name in Names(looseBefore))
        {
            // The loose copy has the same old bytes as the one in the disk, so leaving it out of
            // the merge loses no content.
            File.WriteAllBytes(merge.Dlc(name), MergeCase.Old(name));
        }

        merge.Run();

        var disk = merge.LoadResult();
        Assert.Equal(Names(expectedDisk), disk.files.Select(file => file.name));
        foreach (var file in disk.files)
        {
            var expected = merge.Downloaded.Contains(file.name) ? MergeCase.New(file.name) : MergeCase.Old(file.name);
            // The range is read straight from the file at the recorded offset, so a right name
            // with a wrong offset or length fails.
            Assert.Equal(expected, ReadRange(merge.Dlc("res"), file.offset, file.len));
            Assert.Equal(Utility.GetCRC32Hash(expected), file.hash);
        }
        Assert.Equal(Names(expectedLoose), merge.LooseFiles());
    }

    [Fact]
    public void TheCallersListOfDownloadsIsLeftAsItWas()
    {
        using var dir = new TempDir();
        var merge = new MergeCase(dir, ["a", "b", "c"], ["a", "b", "c", "d"], ["d"]);

        var newFiles = merge.Run();

        // Run returns the very list it passed to UpdateDisk, so kept files added to it during the
        // merge would show here.
        Assert.Equal(["d"], newFiles.Select(file => file.name));
        Assert.Equal(["d", "a", "b", "c"], merge.LoadResult().files.Select(file => file.name));
    }

    [Fact]
    public void LeftoverOfAnInterruptedMergeIsClearedByTheNext()
    {
        using var dir = new TempDir();
        var merge = new MergeCase(dir, ["a", "b"], ["a", "b", "c"], ["c"]);
        // The leftover holds 12345 zero bytes, so any of it that survived into the new disk would
        // break the content or length checks.
        File.WriteAllBytes(merge.Dlc("res.tmp"), new byte[12345]);

        merge.Run();

        Assert.False(File.Exists(merge.Dlc("res.tmp")));
        Assert.Equal(["c", "a", "b"], merge.LoadResult().files.Select(file => file.name));
        Assert.Empty(merge.LooseFiles());
    }

    [Fact]
    public void FailedMergeKeepsTheOldDiskAndTheDownloads()
    {
        using var dir = new TempDir();
        var merge = new MergeCase(dir, ["a", "b"], ["a", "b", "c", "d"], ["c", "d"]);
        var oldBytes = File.ReadAllBytes(merge.Dlc("res"));
        // The second download goes missing while the first is intact, so the merge has real work
        // to undo when it fails.
        File.Delete(merge.Dlc("d"));

        Assert.Throws<FileNotFoundException>(() => merge.Run());

        Assert.Equal(oldBytes, File.ReadAllBytes(merge.Dlc("res")));
        Assert.False(File.Exists(merge.Dlc("res.tmp")));
        // The download is still there, and nothing else was left behind, open or not.
        Assert.Equal(["c"], merge.LooseFiles());
        Assert.Empty(OpenFiles.Below(dir.Path));
    }

    static string[] Names(string list) => list.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>An update directory "dlc" with a disk, the server's list and the downloaded files.</summary>
    sealed class MergeCase
    {
        readonly TempDir _dir;
        readonly List<VFile> _serverRecords;

        public MergeCase(TempDir dir, string[] oldDisk, string[] server, string[] downloaded)
        {
            _dir = dir;
            Downloaded = downloaded;
            ResetVersions(dir);
            Directory.CreateDirectory(dir["build"]);
            Directory.CreateDirectory(dir["dlc"]);
            foreach (var name in oldDisk)
            {
                // Names such as "x/y" need their directory before the file can be written.
                Directory.CreateDirectory(Path.GetDirectoryName(dir["build/" + name])!);
                File.WriteAllBytes(dir["build/" + name], Old(name));
            }
            Versions.BuildVersions(dir["build"], oldDisk, 1);
            // Just the packed disk is copied, so the old files do not lie loose in "dlc".
            File.Copy(dir["build/res"], Dlc("res"));

            var records = server.Select(name => downloaded.Contains(name) ? Describe(name, New(name)) : Describe(name, Old(name)));
            WriteList(Dlc("ver"), 2, [.. records]);
            // The records are read back from the written list, so the merge gets them as an update
            // would.
            _serverRecords = Versions.LoadVersions(Dlc("ver"), true);
            foreach (var name in downloaded)
            {
                File.WriteAllBytes(Dlc(name), New(name));
            }
        }

        public string[] Downloaded { get; }

        /// <summary>
        /// The first letter sets the size: a gives 100 bytes, b 3101 and c 6102, so a misplaced
        /// range rarely has the right length. New contents are 11 bytes longer.
        /// </summary>
        public static byte[] Old(string name) => Content(name, "old", 100 + 3001 * Math.Abs(name[0] - 'a'));

        public static byte[] New(string name) => Content(name, "new", 111 + 3001 * Math.Abs(name[0] - 'a'));

        public string Dlc(string name) => _dir["dlc/" + name];

        /// <summary>
        /// What the update controller does at the end: load the disk, merge the downloads in order. Returns the
        /// list of downloads it handed over.
        /// </summary>
        public List<VFile> Run()
        {
            Versions.LoadDisk(Dlc("res"));
            // Single throws when a download is missing from the server list or listed twice, so a
            // badly written case fails at once.
            var newFiles = Downloaded.Select(name => _serverRecords.Single(record => record.name == name)).ToList();
            Versions.UpdateDisk(Dlc("res"), newFiles);
            return newFiles;
        }

        public VDisk LoadResult()
        {
            var disk = new VDisk();
            Assert.True(disk.Load(Dlc("res")));
            // The file must end where its last range ends, with no bytes left over. A disk without
            // files is 4 bytes long.
            var end = disk.files.Count == 0 ? 4 : disk.files[^1].offset + disk.files[^1].len;
            Assert.Equal(end, new FileInfo(Dlc("res")).Length);
            return disk;
        }

        public string[] LooseFiles() =>
            _dir.AllFiles().Where(name => name.StartsWith("dlc/", StringComparison.Ordinal))
                .Select(name => name["dlc/".Length..])
                .Where(name => name is not "ver" and not "res")
                .ToArray();

        static VFile Describe(string name, byte[] content) => Record(name, content.Length, Utility.GetCRC32Hash(content));
    }

    public sealed class Portable() : MergeTests("portable");

    public sealed class Linux() : MergeTests("linux");
}
