using System.Diagnostics;
using Xunit.Abstractions;
using zarn;
using static Velkor.Tests.Files;

namespace Velkor.Tests;

/// <summary>
/// A merge of a disk of a few hundred megabytes runs in a child process that is killed at spread-out moments.
/// Whatever the moment, the disk on storage must be the old one or the new one byte for byte, and the next merge
/// must bring every file of the server's list within reach again.
/// </summary>
public abstract class MergeCrashTests(string fileSystem, ITestOutputHelper output) : OverFileSystem(fileSystem)
{
    const int FileCount = 24;
    const int FileSize = 12 * 1024 * 1024;
    const int Runs = 6;

    static readonly string[] Downloaded = ["extra/n0.bundle", "f10.bundle", "f05.bundle", "n1.bundle", "f20.bundle", "f15.bundle"];

    [Fact]
    public void KilledMergeLeavesTheOldOrTheNewDiskAndTheNextMergeSucceeds()
    {
        using var dir = new TempDir();
        ResetVersions(dir);
        var template = MakeUpdateDirectory(dir);

        // The first merge also pays for a cold start; the second one shows how long a merge takes.
        var reference = dir["reference"];
        CopyTree(template, reference);
        RunChild(reference, killAfter: null);
        Directory.Delete(reference, recursive: true);
        CopyTree(template, reference);
        var duration = RunChild(reference, killAfter: null).Elapsed;
        output.WriteLine($"uninterrupted merge: {duration.TotalMilliseconds:F0} ms");

        var random = new Random(5);
        var killed = 0;
        for (var run = 0; run < Runs; run++)
        {
            var work = dir["run"];
            if (Directory.Exists(work))
            {
                Directory.Delete(work, recursive: true);
            }
            CopyTree(template, work);
            // One moment in each slice of the merge's run time, so early and late interruptions both happen.
            var killAfter = duration * ((run + random.NextDouble()) / Runs);

            var child = RunChild(work, killAfter);

            var disk = Path.Combine(work, "res");
            var state = SameBytes(disk, Path.Combine(template, "res")) ? "old"
                : SameBytes(disk, Path.Combine(reference, "res")) ? "new"
                : "torn";
            var phase = File.Exists(disk + ".tmp") ? "while writing the new disk" : "";
            output.WriteLine($"run {run}: after {killAfter.TotalMilliseconds:F0} ms: {(child.Killed ? "killed" : "had finished")} {phase}, disk is {state}");
            Assert.NotEqual("torn", state);
            killed += child.Killed ? 1 : 0;

            MergeAgain(work);
            AssertEveryFileWithinReach(work);
        }
        // Otherwise the runs above tested finished merges only.
        Assert.True(killed >= Runs / 2, $"only {killed} of {Runs} merges were interrupted");
    }

    /// <summary>An update directory with an old disk, the server's list and six downloads waiting to be merged.</summary>
    static string MakeUpdateDirectory(TempDir dir)
    {
        var build = dir["build"];
        var template = dir["template"];
        Directory.CreateDirectory(build);
        Directory.CreateDirectory(Path.Combine(template, "extra"));
        var bundles = Enumerable.Range(0, FileCount).Select(i => $"f{i:00}.bundle").ToArray();
        foreach (var name in bundles)
        {
            File.WriteAllBytes(Path.Combine(build, name), Content(name, "old", FileSize));
        }
        Versions.BuildVersions(build, bundles, 1);
        File.Copy(Path.Combine(build, "res"), Path.Combine(template, "res"));

        var server = new List<VFile>();
        foreach (var name in bundles.Skip(2).Concat(["extra/n0.bundle", "n1.bundle"]))
        {
            var content = Downloaded.Contains(name) ? Content(name, "new", FileSize + 7) : Content(name, "old", FileSize);
            server.Add(Record(name, content.Length, Utility.GetCRC32Hash(content)));
            if (Downloaded.Contains(name))
            {
                File.WriteAllBytes(Path.Combine(template, name), content);
            }
        }
        WriteList(Path.Combine(template, "ver"), 2, [.. server]);
        return template;
    }

    (bool Killed, TimeSpan Elapsed) RunChild(string work, TimeSpan? killAfter)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velkor.MergeChild.dll"));
        start.ArgumentList.Add(FileSystemName);
        start.ArgumentList.Add(work);
        foreach (var name in Downloaded)
        {
            start.ArgumentList.Add(name);
        }
        using var child = Process.Start(start)!;
        var errors = child.StandardError.ReadToEndAsync();
        Assert.Equal("merging", child.StandardOutput.ReadLine());
        var clock = Stopwatch.StartNew();
        var killed = false;
        if (killAfter is { } delay && !child.WaitForExit(delay))
        {
            child.Kill();
            killed = true;
        }
        Assert.True(child.WaitForExit(TimeSpan.FromMinutes(2)), "the merge did not end");
        var elapsed = clock.Elapsed;
        if (!killed)
        {
            Assert.True(child.ExitCode == 0, errors.Result);
        }
        return (killed, elapsed);
    }

    /// <summary>
    /// The next merge, as a later update would run it: the server's list, the disk as it lies, and the downloads
    /// that are still loose.
    /// </summary>
    static void MergeAgain(string work)
    {
        var records = Versions.LoadVersions(Path.Combine(work, "ver"), true);
        var disk = Path.Combine(work, "res");
        Versions.LoadDisk(disk);
        var newFiles = Downloaded.Where(name => File.Exists(Path.Combine(work, name)))
            .Select(name => records.Single(record => record.name == name))
            .ToList();
        Versions.UpdateDisk(disk, newFiles);
    }

    /// <summary>Every file of the server's list is in the disk or lies loose beside it, with its listed content.</summary>
    static void AssertEveryFileWithinReach(string work)
    {
        var disk = new VDisk();
        Assert.True(disk.Load(Path.Combine(work, "res")));
        Assert.False(File.Exists(Path.Combine(work, "res.tmp")));
        var packed = disk.files.ToDictionary(file => file.name);
        foreach (var record in Versions.LoadVersions(Path.Combine(work, "ver"), true))
        {
            var loose = Path.Combine(work, record.name);
            var content = File.Exists(loose)
                ? File.ReadAllBytes(loose)
                : ReadRange(disk.name, packed[record.name].offset, packed[record.name].len);
            Assert.Equal(record.hash, Utility.GetCRC32Hash(content));
        }
    }

    static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    static bool SameBytes(string a, string b)
    {
        using var first = File.OpenRead(a);
        using var second = File.OpenRead(b);
        if (first.Length != second.Length)
        {
            return false;
        }
        var x = new byte[1 << 20];
        var y = new byte[1 << 20];
        int read;
        while ((read = first.Read(x)) > 0)
        {
            second.ReadExactly(y, 0, read);
            if (!x.AsSpan(0, read).SequenceEqual(y.AsSpan(0, read)))
            {
                return false;
            }
        }
        return true;
    }

    public sealed class Portable(ITestOutputHelper output) : MergeCrashTests("portable", output);

    public sealed class Linux(ITestOutputHelper output) : MergeCrashTests("linux", output);
}
