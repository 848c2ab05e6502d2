using Velkor.Bench;
using zarn;

namespace Update.Bench;

/// <summary>
/// A game of many files (50,000 by default; 200,000 and 1,000,000 show how the costs grow): reading the server's
/// list, the decision of what to download when 1 % of the files changed and when every one did (then nothing of the
/// disk is kept and no file has arrived yet), and the merge, each against the plainest code that does the same work
/// on the same data in the same run. Both sides of the decision read the disk's index inside the timed part. The
/// read is measured twice: against the bare reading loop, a floor that leaves out the table of the records by name
/// every later step looks them up in, and against that loop with such a table, which does the same work but the
/// checks; past a few hundred thousand records a table's lookups leave the cache, and only the second anchor pays
/// for that as the read does.
/// </summary>
static class ListBench
{
    public static readonly int[] DefaultSizes = [50_000, 200_000, 1_000_000];

    public static void Run(string work, int records)
    {
        var root = Directory.CreateDirectory(Path.Combine(work, $"velkor-list-bench-{Environment.ProcessId}")).FullName;
        try
        {
            new MergeBench(records, 1000, records / 100).Layout(root);
            // The update directory before the downloads: the disk and the two lists.
            var dir = Path.Combine(root, "run") + "/";
            MergeBench.Prepare(Path.Combine(root, "template"), dir, []);
            var list = dir + "ver";

            List<VFile> plain = [];
            List<VFile> loaded = [];
            Measure.Compare($"Reading a list of {records + 1} records",
                "a plain BinaryReader loop", () => plain = PlainRead(list),
                "Versions.LoadVersions (checks, directories)", () => loaded = Versions.LoadVersions(list, true),
                warmups: 3, rounds: 15, before: Settle);
            if (!plain.Select(r => (r.name, r.len, r.hash)).SequenceEqual(loaded.Select(r => (r.name, r.len, r.hash))))
            {
                throw new InvalidOperationException("the two readers disagree");
            }
            Dictionary<string, VFile> byName = [];
            plain = [];
            Measure.Compare($"Reading a list of {records + 1} records into a table by name",
                "a plain BinaryReader loop, then a dictionary of the records by name", () => byName = PlainRead(list).ToDictionary(r => r.name),
                "Versions.LoadVersions (checks, directories)", () => loaded = Versions.LoadVersions(list, true),
                warmups: 3, rounds: 15, before: Settle);
            if (byName.Count != loaded.Count)
            {
                throw new InvalidOperationException($"the table holds {byName.Count} records, the list {loaded.Count}");
            }

            Versions.LoadVersions(dir + "ver.tmp", false);
            Decide(dir, Versions.LoadVersions(list, true), records, "1 % changed");
            var allChanged = dir + "ver.all";
            WriteAllChanged(list, allChanged);
            Versions.LoadVersions(dir + "ver.tmp", false);
            Decide(dir, Versions.LoadVersions(allChanged, true), records, "all changed");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        new MergeBench(records, 1000, records / 100).Run(work);
    }

    /// <summary>
    /// The download decision over <paramref name="server"/>'s records against a dictionary join of the disk's index
    /// with them; both read the index, and agree on how many files are new.
    /// </summary>
    static void Decide(string dir, List<VFile> server, int records, string what)
    {
        int joined = 0, decided = 0;
        Measure.Compare($"Deciding what to download of {records} records, {what}, the disk's index read first",
            "a plain reader loop over the disk's index, a dictionary of it, joined with the list", () =>
            {
                var byName = PlainDisk(dir + "res").ToDictionary(r => r.name);
                joined = server.Skip(1).Count(r => !(byName.TryGetValue(r.name, out var d) && d.len == r.len && d.hash == r.hash));
            },
            "Versions.LoadDisk, then Versions.NewFiles of the records", () =>
            {
                Versions.LoadDisk(dir + "res");
                decided = Versions.NewFiles(dir, server.Skip(1)).Count;
            },
            warmups: 3, rounds: 15,
            // A disk that looks changed is read again, as at a new start of the app.
            before: () =>
            {
                File.SetLastWriteTimeUtc(dir + "res", DateTime.UtcNow);
                Settle();
            });
        if (joined != decided)
        {
            throw new InvalidOperationException($"the join finds {joined} changed files, the decision {decided}");
        }
    }

    /// <summary>The list at <paramref name="from"/> with every file's hash changed, the disk's own record kept.</summary>
    static void WriteAllChanged(string from, string to)
    {
        var records = PlainRead(from);
        using var writer = new BinaryWriter(File.Create(to));
        writer.Write(2);
        writer.Write(records.Count);
        records[0].Serialize(writer);
        foreach (var record in records.Skip(1))
        {
            new VFile { name = record.name, len = record.len, hash = (~Convert.ToUInt32(record.hash, 16)).ToString("x8", System.Globalization.CultureInfo.InvariantCulture) }.Serialize(writer);
        }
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
