using Velkor.Bench;
using zarn;

namespace Update.Bench;

/// <summary>
/// A game of 50,000 files: reading the server's list, the decision of what to download, against the plainest code
/// that does the same work on the same data in the same run.
/// </summary>
static class ListBench
{
    public const int Records = 50_000;

    public static void Run(string work)
    {
        var root = Directory.CreateDirectory(Path.Combine(work, $"velkor-list-bench-{Environment.ProcessId}")).FullName;
        try
        {
            new MergeBench(Records, 1000, Records / 100).Layout(root);
            // The update directory before the downloads: the disk and the two lists.
            var dir = Path.Combine(root, "run") + "/";
            MergeBench.Prepare(Path.Combine(root, "template"), dir, []);
            var list = dir + "ver";

            List<VFile> plain = [];
            List<VFile> loaded = [];
            Measure.Compare($"Reading a list of {Records + 1} records",
                "a plain BinaryReader loop", () => plain = PlainRead(list),
                "Versions.LoadVersions (checks, directories)", () => loaded = Versions.LoadVersions(list, true),
                warmups: 3, rounds: 15, before: Settle);
            if (!plain.Select(r => (r.name, r.len, r.hash)).SequenceEqual(loaded.Select(r => (r.name, r.len, r.hash))))
            {
                throw new InvalidOperationException("the two readers disagree");
            }

            Versions.LoadVersions(dir + "ver.tmp", false);
            var server = Versions.LoadVersions(list, true);
            int joined = 0, decided = 0;
            Measure.Compare($"Deciding what to download of {Records} records, the disk's index read first",
                "a plain reader loop over the disk's index, a dictionary of it, joined with the list", () =>
                {
                    var byName = PlainDisk(dir + "res").ToDictionary(r => r.name);
                    joined = server.Skip(1).Count(r => !(byName.TryGetValue(r.name, out var d) && d.len == r.len && d.hash == r.hash));
                },
                "Versions.LoadDisk, then Versions.IsNew for every record", () =>
                {
                    Versions.LoadDisk(dir + "res");
                    decided = server.Skip(1).Count(r => Versions.IsNew(dir + r.name, r.len, r.hash));
                },
                warmups: 3, rounds: 15,
                // A disk that looks changed is read again, as at a new start of the app.
                before: () =>
                {
                    File.SetLastWriteTimeUtc(dir + "res", DateTime.UtcNow);
                    Settle();
                });
            if (joined != decided || joined != Records / 100)
            {
                throw new InvalidOperationException($"the join finds {joined} changed files, the decision {decided}");
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        new MergeBench(Records, 1000, Records / 100).Run(work);
    }

    /// <summary>
    /// Both readers make some ten megabytes of records; a run starts on a collected heap, so neither pays for
    /// collecting what the other left behind.
    /// </summary>
    static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    static List<VFile> PlainRead(string path)
    {
        using var reader = new BinaryReader(File.OpenRead(path));
        reader.ReadInt32();
        var count = reader.ReadInt32();
        var records = new List<VFile>(count);
        for (var i = 0; i < count; i++)
        {
            records.Add(new VFile { name = reader.ReadString(), len = reader.ReadInt64(), hash = reader.ReadString() });
        }
        return records;
    }

    static List<VFile> PlainDisk(string path)
    {
        using var reader = new BinaryReader(File.OpenRead(path));
        var count = reader.ReadInt32();
        var records = new List<VFile>(count);
        for (var i = 0; i < count; i++)
        {
            records.Add(new VFile { name = reader.ReadString(), len = reader.ReadInt64(), hash = reader.ReadString() });
        }
        return records;
    }
}
