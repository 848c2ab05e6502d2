using System.Diagnostics;
using Velkor.Bench;
using Velkor.Engine;
using zarn;

namespace Update.Bench;

/// <summary>
/// The merge of downloads into a disk against copying the disk's bytes, like with like: the merge writes the new
/// disk, flushes it to storage and moves it over the old one, which the file system then frees, so the anchor is
/// cp of the disk (no shared extents), a flush of the copy, and the removal of a file of the disk's size. The merge
/// frees the downloads and the old disk on a pool thread after it returns; that freeing is the merge's work as the
/// anchor's rm is the anchor's, so the timed part waits for it to end.
/// </summary>
sealed class MergeBench(int fileCount, int fileSize, int changedCount)
{
    /// <summary>Flat names: a record in a directory is only ever judged by its loose file, never by the disk.</summary>
    static string NameOf(int i) => $"f{i:00000}.bundle";

    public void Run(string work)
    {
        var root = Directory.CreateDirectory(Path.Combine(work, $"velkor-merge-bench-{Environment.ProcessId}")).FullName;
        try
        {
            Run(root, Layout(root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Lays out in "template" what an update leaves before its merge: the old disk, the server's list in which
    /// <see cref="changedCount"/> files changed, and those files downloaded beside the disk. Returns their names.
    /// </summary>
    public string[] Layout(string root)
    {
        var template = Path.Combine(root, "template");
        var build = Path.Combine(root, "build");
        Directory.CreateDirectory(template);
        var names = Enumerable.Range(0, fileCount).Select(NameOf).ToArray();
        var random = new Random(2);
        var content = new byte[fileSize];
        foreach (var name in names)
        {
            random.NextBytes(content);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(build, name))!);
            File.WriteAllBytes(Path.Combine(build, name), content);
        }
        Versions.BuildVersions(build, names, 1);
        File.Move(Path.Combine(build, "res"), Path.Combine(template, "res"));
        File.Move(Path.Combine(build, "ver"), Path.Combine(template, "ver.tmp"));

        var step = fileCount / changedCount;
        var changed = names.Where((_, i) => i % step == 3).ToHashSet();
        using (var writer = new BinaryWriter(File.Create(Path.Combine(template, "ver"))))
        {
            writer.Write(2);
            writer.Write(names.Length + 1);
            using (var disk = File.OpenRead(Path.Combine(template, "res")))
            {
                new VFile { name = "res", len = disk.Length, hash = Utility.GetCRC32Hash(disk) }.Serialize(writer);
            }
            foreach (var name in names)
            {
                var path = Path.Combine(changed.Contains(name) ? template : build, name);
                if (changed.Contains(name))
                {
                    random.NextBytes(content);
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    File.WriteAllBytes(path, content);
                }
                var bytes = File.ReadAllBytes(path);
                new VFile { name = name, len = bytes.Length, hash = Utility.GetCRC32Hash(bytes) }.Serialize(writer);
            }
        }
        Directory.Delete(build, recursive: true);
        return [.. changed];
    }

    void Run(string root, string[] changed)
    {
        var template = Path.Combine(root, "template");
        var disk = Path.Combine(template, "res");
        var diskLength = new FileInfo(disk).Length;
        var run = Path.Combine(root, "run");
        var copy = Path.Combine(root, "copy");
        var victim = Path.Combine(root, "victim");
        List<VFile> newFiles = [];
        long newLength = 0;

        Measure.Compare($"Merge of a {diskLength / 1e9:F3} GB disk of {fileCount} files, {changed.Length} changed",
            "cp --reflink=never of the disk, sync of the copy, rm of a file of its size", () =>
            {
                Shell("cp", "--reflink=never", disk, copy);
                Shell("sync", copy);
                File.Delete(victim);
            },
            "VDisk merge (pack, flush, move over the old disk, free what it replaced)", () =>
            {
                Versions.UpdateDisk(Path.Combine(run, "res"), newFiles);
                FileSystem.Current.WaitForFreeing();
                newLength = new FileInfo(Path.Combine(run, "res")).Length;
            },
            before: () =>
            {
                Prepare(template, run, changed);
                File.Delete(copy);
                File.Copy(disk, victim, overwrite: true);
                var records = Versions.LoadVersions(Path.Combine(run, "ver"), true);
                Versions.LoadDisk(Path.Combine(run, "res"));
                var wanted = changed.ToHashSet();
                newFiles = records.Where(record => wanted.Contains(record.name)).ToList();
                Shell("sync");
            });
        if (Math.Abs(newLength - diskLength) > diskLength / 100)
        {
            throw new InvalidOperationException($"the merged disk holds {newLength} bytes, the old one {diskLength}");
        }
    }

    /// <summary>A fresh update directory: the disk, the lists and the downloaded files, from the template.</summary>
    public static void Prepare(string template, string run, string[] changed)
    {
        if (Directory.Exists(run))
        {
            Directory.Delete(run, recursive: true);
        }
        Directory.CreateDirectory(run);
        foreach (var name in changed.Append("res").Append("ver").Append("ver.tmp"))
        {
            var target = Path.Combine(run, name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(template, name), target);
        }
    }

    public static void Shell(string command, params string[] arguments)
    {
        using var process = Process.Start(command, arguments);
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{command} failed with exit code {process.ExitCode}");
        }
    }
}
