using System.Diagnostics;
using zarn;

namespace Update.Bench;

/// <summary>
/// The merge of a 1 GB disk with ten changed files, against cp copying the disk's bytes. Both read and write
/// about the same bytes through the page cache; the merge also flushes the new disk to storage before it moves it
/// over the old one, which the file system then frees, so cp is timed with and without a flush of its copy, and
/// the removal of a file of the disk's size is shown beside them.
/// </summary>
static class MergeBench
{
    const int FileCount = 100;
    const int FileSize = 10 * 1024 * 1024 + 12345;
    const int Changed = 10;

    public static void Run(string work)
    {
        var root = Directory.CreateTempSubdirectory("velkor-merge-bench-").FullName;
        try
        {
            Run(root, work);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    static void Run(string root, string work)
    {
        var template = Path.Combine(root, "template");
        var build = Path.Combine(root, "build");
        Directory.CreateDirectory(template);
        Directory.CreateDirectory(build);
        var names = Enumerable.Range(0, FileCount).Select(i => $"f{i:000}.bundle").ToArray();
        var random = new Random(2);
        var content = new byte[FileSize];
        foreach (var name in names)
        {
            random.NextBytes(content);
            File.WriteAllBytes(Path.Combine(build, name), content);
        }
        Versions.BuildVersions(build, names, 1);
        File.Move(Path.Combine(build, "res"), Path.Combine(template, "res"));

        // The server's list: ten files changed, every tenth one, downloaded beside the disk.
        var changed = names.Where((_, i) => i % (FileCount / Changed) == 3).ToArray();
        using (var writer = new BinaryWriter(File.Create(Path.Combine(template, "ver"))))
        {
            writer.Write(2);
            writer.Write(names.Length);
            foreach (var name in names)
            {
                if (changed.Contains(name))
                {
                    random.NextBytes(content);
                    File.WriteAllBytes(Path.Combine(template, name), content);
                }
                var bytes = File.ReadAllBytes(changed.Contains(name) ? Path.Combine(template, name) : Path.Combine(build, name));
                new VFile { name = name, len = bytes.Length, hash = Utility.GetCRC32Hash(bytes) }.Serialize(writer);
            }
        }
        Directory.Delete(build, recursive: true);

        var disk = Path.Combine(template, "res");
        var diskLength = new FileInfo(disk).Length;
        var run = Path.Combine(root, "run");
        Console.WriteLine($"Merge of a {diskLength / 1e9:F2} GB disk with {Changed} changed files (median of 5)");

        long newLength = 0;
        var merge = Measure.Median(1, 5,
            before: () => Prepare(template, run),
            body: () =>
            {
                var records = Versions.LoadVersions(Path.Combine(run, "ver"), true);
                Versions.LoadDisk(Path.Combine(run, "res"));
                var newFiles = records.Where(record => changed.Contains(record.name)).ToList();
                Versions.UpdateDisk(Path.Combine(run, "res"), newFiles);
                newLength = new FileInfo(Path.Combine(run, "res")).Length;
            });

        var copy = Path.Combine(root, "copy");
        var cp = Measure.Median(1, 5, before: () => File.Delete(copy), body: () => Shell("cp", disk, copy));
        var cpSync = Measure.Median(1, 5, before: () => File.Delete(copy), body: () =>
        {
            Shell("cp", disk, copy);
            Shell("sync", copy);
        });

        var remove = Measure.Median(1, 5,
            before: () =>
            {
                File.Copy(disk, copy, overwrite: true);
                Shell("sync");
            },
            body: () => File.Delete(copy));

        Measure.Report("VDisk merge (pack, flush, move over the old disk)", newLength, merge);
        Measure.Report("cp of the disk", diskLength, cp);
        Measure.Report("cp of the disk, then sync of the copy", diskLength, cpSync);
        Measure.Report("removing a file of the disk's size", diskLength, remove);
        var mergeRate = Measure.GigabytesPerSecond(newLength, merge);
        Console.WriteLine($"  merge / cp: {mergeRate / Measure.GigabytesPerSecond(diskLength, cp):F2}   merge / (cp + sync): {mergeRate / Measure.GigabytesPerSecond(diskLength, cpSync):F2}");
    }

    static void Prepare(string template, string run)
    {
        if (Directory.Exists(run))
        {
            Directory.Delete(run, recursive: true);
        }
        Directory.CreateDirectory(run);
        foreach (var file in Directory.EnumerateFiles(template))
        {
            File.Copy(file, Path.Combine(run, Path.GetFileName(file)));
        }
        Shell("sync");
    }

    static void Shell(string command, params string[] arguments)
    {
        using var process = Process.Start(command, arguments);
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{command} failed with exit code {process.ExitCode}");
        }
    }
}
