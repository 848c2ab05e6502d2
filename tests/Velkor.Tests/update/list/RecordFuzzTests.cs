/*
 * The constructor builds one real list and disk from five small bundles, and the tests write
 * mutated copies of them to a separate directory and load each one. Fuzz runs the loop: it
 * mutates, loads, checks and counts how many copies were read and how many refused. What is read
 * must pass AssertSound and the checks on counts or offsets, and what is refused must raise
 * InvalidDataException with the path in its message. Seeds are fixed, so a failing mutation comes
 * up again in the next run.
 */
using Velkor.Engine;
using Xunit.Abstractions;
using zarn;
using static Velkor.Tests.Files;

namespace Velkor.Tests;

/// <summary>
/// Mutated copies of a real version list and resource disk, made by a fixed seed: every one must read as a sound
/// list or disk, or fail with a clear error naming the file; never another exception, a hang or an allocation
/// out of proportion to the file.
/// </summary>
public sealed class RecordFuzzTests : IDisposable
{
    const int Mutations = 4000;

    /// <summary>What reading a file of a few hundred bytes may allocate: buffers and records, not what it claims.</summary>
    const long AllocationBound = 4 << 20;

    readonly TempDir _dir = new();
    readonly byte[] _list;
    readonly byte[] _disk;

    readonly ITestOutputHelper _output;

    public RecordFuzzTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_dir["build/ui/c"]);
        // The names cover nested directories, characters outside ASCII and a name without
        // extension. The sizes run from 20 to 72 bytes in steps of 13, so each bundle has its own
        // length.
        string[] names = ["a.bundle", "ui/b.bundle", "ui/c/d.bundle", "文件.bundle", "ui/c/e"];
        for (var i = 0; i < names.Length; i++)
        {
            File.WriteAllBytes(_dir["build/" + names[i]], Content(names[i], "1", 20 + 13 * i));
        }
        Versions.BuildVersions(_dir["build"], names, 3);
        _list = File.ReadAllBytes(_dir["build/ver"]);
        _disk = File.ReadAllBytes(_dir["build/res"]);
        Directory.CreateDirectory(_dir["dlc"]);
    }

    public void Dispose()
    {
        // Loading fills static state in Versions, which is reset so that later tests do not see
        // these records.
        ResetVersions(_dir);
        _dir.Dispose();
    }

    [Fact]
    public void Every_mutated_list_reads_as_a_sound_list_or_fails_clearly()
    {
        var path = _dir["dlc/ver"];
        var outcomes = Fuzz(_list, seed: 9001, path, () =>
        {
            var records = Versions.LoadVersions(path, true);
            AssertSound(records);
            // The record count is the second 32-bit number of the header, at byte 4. A list that
            // is accepted must give exactly that many records and not silently drop some.
            Assert.Equal(records.Count, BitConverter.ToInt32(File.ReadAllBytes(path), 4));
        });
        // The counts go to the test output, where a change in the mix of outcomes can be seen even
        // while the test passes.
        _output.WriteLine($"lists: {outcomes.Read} read, {outcomes.Refused} refused");
        // The mutations must reach past the header checks, or the test proves little.
        Assert.True(outcomes.Read > 0 && outcomes.Refused > 0, $"{outcomes.Read} read, {outcomes.Refused} refused");
    }

    [Fact]
    public void Every_mutated_disk_reads_as_a_sound_disk_or_fails_clearly()
    {
        var path = _dir["dlc/res"];
        // One disk object is loaded again for each mutation, so entries left over from an earlier
        // load would show up in the checks below.
        var disk = new VDisk();
        var outcomes = Fuzz(_disk, seed: 4242, path, () =>
        {
            disk.Load(path);
            AssertSound(disk.files);
            var length = new FileInfo(path).Length;
            // Offsets must follow on from each other, so the end of the last entry is the end of
            // all contents. A disk without entries ends at 0.
            var end = disk.files.Count == 0 ? 0 : disk.files[^1].offset + disk.files[^1].len;
            Assert.True(end <= length, $"the contents end at {end}, past the file's {length} bytes");
            for (var i = 1; i < disk.files.Count; i++)
            {
                // Each entry starts where the one before it ends, with no gap and no overlap.
                Assert.Equal(disk.files[i - 1].offset + disk.files[i - 1].len, disk.files[i].offset);
            }
        });
        _output.WriteLine($"disks: {outcomes.Read} read, {outcomes.Refused} refused");
        Assert.True(outcomes.Read > 0 && outcomes.Refused > 0, $"{outcomes.Read} read, {outcomes.Refused} refused");
    }

    [Fact]
    public void The_version_of_a_mutated_list_is_read_or_minus_one()
    {
        var path = _dir["dlc/ver"];
        var random = new Random(77);
        for (var i = 0; i < 500; i++)
        {
            var bytes = Mutator.Mutate(_list, random);
            File.WriteAllBytes(path, bytes);
            // Only the first four bytes matter here, so a list damaged further on still gives its
            // version. A file of 3 bytes gives -1, and one of 4 gives whatever number they form.
            var expected = bytes.Length >= 4 ? BitConverter.ToInt32(bytes) : -1;
            Assert.Equal(expected, Versions.LoadVersion(path));
        }
    }

    /// <summary>
    /// The callback both loads the file and checks the result, so a copy counts as read only after
    /// its checks have passed.
    /// </summary>
    static (int Read, int Refused) Fuzz(byte[] original, int seed, string path, Action read)
    {
        var random = new Random(seed);
        var (readCount, refused) = (0, 0);
        for (var i = 0; i < FuzzInputs.Count(Mutations); i++)
        {
            var bytes = Mutator.Mutate(original, random);
            File.WriteAllBytes(path, bytes);
            // The counter covers this thread only, so tests running beside this one do not disturb
            // it. It is taken after the mutation and the write, and measures just the loading and
            // its checks.
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                read();
                readCount++;
            }
            catch (InvalidDataException error)
            {
                // A refusal counts as clear only if it names the file that was being read.
                Assert.Contains(path, error.Message);
                refused++;
            }
            catch (Exception error)
            {
                // This also catches failed assertions from the callback. The message carries the
                // whole input as hex, so the case can be replayed without running the loop.
                Assert.Fail($"mutation {i} ({Convert.ToHexString(bytes)}) raised {error}");
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated < AllocationBound, $"mutation {i} ({Convert.ToHexString(bytes)}) allocated {allocated} bytes");
        }
        return (readCount, refused);
    }

    /// <summary>Every record could be a file in the directory, and no two would share a path.</summary>
    static void AssertSound(IReadOnlyList<VFile> records)
    {
        // Names are compared without regard to case, because two that differ only in case would be
        // one file on some file systems.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var record in records)
        {
            Assert.True(SafeNames.IsRelativePath(record.name), $"unsafe name \"{record.name}\"");
            Assert.Matches("^[0-9a-fA-F]{8}$", record.hash);
            Assert.True(record.len >= 0);
            Assert.True(names.Add(record.name), $"\"{record.name}\" twice");
        }
        // This second pass needs the full set of names, since a clashing file may come later in
        // the list than the path it blocks.
        foreach (var record in records)
        {
            // For "ui/c/d.bundle" the loop tests "ui" and then "ui/c": neither may be a file, or
            // the directory could not be made.
            for (var slash = record.name.IndexOf('/'); slash >= 0; slash = record.name.IndexOf('/', slash + 1))
            {
                Assert.DoesNotContain(record.name[..slash], names);
            }
        }
    }
}
