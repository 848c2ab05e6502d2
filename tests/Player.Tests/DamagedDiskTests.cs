using System.Text.RegularExpressions;
using Velkor.Engine.Testing;
using Xunit.Abstractions;
using zarn;

namespace Velkor.Player.Tests;

/// <summary>
/// The real player, headless, on a device that holds the sample game's whole release, after damage to its
/// resource disk: random bytes inside the script's record, the panorama's record or the disk's index, a disk cut
/// short, a deleted or damaged version list. The start that meets the damage must end with the game playing in that same run,
/// after at most one box answered with its first button, having fetched no more than the damaged records (by the
/// server's log), and say what it repaired; the next start then fetches nothing and opens the server's bytes.
/// </summary>
public sealed partial class DamagedDiskTests(SampleGameRelease release, ITestOutputHelper output) : IClassFixture<SampleGameRelease>, IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("velkor-damaged-").FullName;
    readonly TestHttpServer _server = new();

    string DataDirectory => Path.Combine(_root, "data");

    string DeviceFolder => Path.Combine(DataDirectory, "DLC");

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    public static TheoryData<string, int> Damage => new()
    {
        { "script", 1 },
        { "script", 2 },
        { "panorama", 1 },
        { "panorama", 2 },
        { "index", 1 },
        { "index", 2 },
        { "index", 3 },
        { "cut", 0 },
        { "deleted list", 0 },
        { "damaged list", 1 },
        { "damaged list", 2 },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_disk_is_repaired_in_the_run_that_meets_it_by_fetching_only_the_damaged_records(string place, int seed)
    {
        Releases.Serve(_server, release.Folder);
        foreach (var file in Directory.GetFiles(release.Installed, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(DataDirectory, Path.GetRelativePath(release.Installed, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        var disk = Path.Combine(DeviceFolder, "res");
        var records = new VDisk();
        Assert.True(records.Load(disk));
        var damaged = Harm(place, seed, disk, records);
        _server.RequestsSeen.Clear();

        var meets = Run($"meets the damage to {place}");

        Assert.Contains("HotUpdateScripts started", meets.Output);
        Assert.Contains("First frame of the game scene Game drawn", meets.Output);
        var boxes = meets.Lines.Where(l => l.Contains("Message box \"Notice\": \"")).ToList();
        Assert.True(boxes.Count <= 1, meets.Output);
        Assert.All(meets.Lines.Where(l => l.Contains("Message box \"Notice\" answered")), l => Assert.EndsWith("answered \"retry\"", l));
        var fetched = FetchedRecords();
        Assert.Subset(damaged.Keys.ToHashSet(), fetched.Keys.ToHashSet());
        Assert.True(fetched.Values.Sum() <= damaged.Values.Sum(), $"fetched {fetched.Values.Sum()} bytes for {damaged.Values.Sum()} damaged");
        if (place is "script" or "panorama" or "cut")
        {
            // Damaged contents are always fetched again, and the player says so.
            Assert.Equal(damaged.Keys.Order(), fetched.Keys.Order());
            Assert.Contains(meets.Lines, l => l.Contains(RecordRepair.Repaired(damaged.Count)));
        }
        output.WriteLine($"{place} {seed}: damaged {string.Join(", ", damaged.Keys)}; fetched {string.Join(", ", fetched.Keys)}; boxes: {string.Join(" / ", boxes)}");
        output.WriteLine(string.Join('\n', meets.Lines.Where(l => l.Contains("repaired") || l.Contains("damaged"))));

        _server.RequestsSeen.Clear();
        var next = Run("starts again");

        Assert.Empty(FetchedRecords());
        Assert.DoesNotContain(next.Lines, l => l.Contains("Message box"));
        Assert.Contains("HotUpdateScripts started", next.Output);
        AssertDeviceOpensTheServersBytes();
    }

    ProgramProcess Run(string what) => release.Run(DataDirectory, _server, what);

    /// <summary>
    /// Damages the device's disk as <paramref name="place"/> says; the records whose bytes (contents or entry in the
    /// index) the damage touched, with their lengths: at most what a repair may fetch.
    /// </summary>
    static Dictionary<string, long> Harm(string place, int seed, string disk, VDisk records)
    {
        var random = new Random(seed);
        var indexEnd = records.files[0].offset;
        var touched = new Dictionary<string, long>();
        using var stream = new FileStream(disk, FileMode.Open, FileAccess.ReadWrite);
        var scribbled = new List<(long Start, long End)>();
        void Scribble(long start, long length, int times, int size)
        {
            for (var i = 0; i < times; i++)
            {
                var bytes = new byte[size];
                random.NextBytes(bytes);
                stream.Position = start + random.NextInt64(length - size);
                scribbled.Add((stream.Position, stream.Position + size));
                stream.Write(bytes);
            }
        }
        switch (place)
        {
            case "script" or "panorama":
                var record = records.files.Single(f => f.name == (place == "script" ? "dll.bundle" : "ui_backgrounds.bundle"));
                Scribble(record.offset, record.len, times: 3, size: 64);
                touched[record.name] = record.len;
                break;
            case "index":
                Scribble(0, indexEnd, times: 2, size: 8);
                // A damaged entry may still read, naming its record with another hash: that record may be fetched.
                // Damage to anything else of the index costs no record.
                foreach (var (file, start, end) in IndexEntries(records))
                {
                    if (scribbled.Any(s => s.Start < end && start < s.End))
                    {
                        touched[file.name] = file.len;
                    }
                }
                break;
            case "cut":
                const long Cut = 1 << 20;
                stream.SetLength(Cut);
                foreach (var file in records.files.Where(f => f.offset + f.len > Cut))
                {
                    touched[file.name] = file.len;
                }
                break;
            case "deleted list":
                File.Delete(Path.Combine(Path.GetDirectoryName(disk)!, "ver"));
                break;
            case "damaged list":
                var list = Path.Combine(Path.GetDirectoryName(disk)!, "ver");
                var bytes = File.ReadAllBytes(list);
                var at = random.Next(bytes.Length - 8);
                random.NextBytes(bytes.AsSpan(at, 8));
                File.WriteAllBytes(list, bytes);
                break;
        }
        return touched;
    }

    /// <summary>Where each record's entry lies in the disk's index: after the count, one after another.</summary>
    static IEnumerable<(VFile File, long Start, long End)> IndexEntries(VDisk records)
    {
        using var entries = new MemoryStream();
        using var writer = new BinaryWriter(entries);
        writer.Write(records.files.Count);
        var list = new List<(VFile, long, long)>();
        foreach (var file in records.files)
        {
            writer.Flush();
            var start = entries.Length;
            file.Serialize(writer);
            writer.Flush();
            list.Add((file, start, entries.Length));
        }
        return list;
    }

    /// <summary>The records fetched since the log was cleared, with the bytes each request asked for.</summary>
    Dictionary<string, long> FetchedRecords()
    {
        var fetched = new Dictionary<string, long>();
        foreach (var (path, range) in _server.RequestsSeen)
        {
            var name = path["/range/Linux/".Length..];
            // The list and the patch index are asked for by every update; neither is a record.
            if (name is "ver" || name == PatchIndex.Filename)
            {
                continue;
            }
            var length = new FileInfo(Path.Combine(release.Folder, name)).Length;
            var from = range is not null && RangeStart().Match(range) is { Success: true } m ? long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
            fetched[name] = fetched.GetValueOrDefault(name) + length - from;
        }
        return fetched;
    }

    [GeneratedRegex(@"^bytes=(\d+)-$")]
    private static partial Regex RangeStart();

    /// <summary>Every record of the server's list, as the game opens it (a loose file over the disk's copy), holds the server's bytes.</summary>
    void AssertDeviceOpensTheServersBytes()
    {
        var disk = new VDisk();
        Assert.True(disk.Load(Path.Combine(DeviceFolder, "res")));
        using var stream = File.OpenRead(Path.Combine(DeviceFolder, "res"));
        var (_, listed) = Versions.ReadList(File.ReadAllBytes(Path.Combine(release.Folder, "ver")));
        foreach (var record in listed.Skip(1))
        {
            var expected = File.ReadAllBytes(Path.Combine(release.Folder, record.name));
            var loose = Path.Combine(DeviceFolder, record.name);
            byte[] actual;
            if (File.Exists(loose))
            {
                actual = File.ReadAllBytes(loose);
            }
            else
            {
                var packed = disk.files.Single(f => f.name == record.name);
                actual = new byte[packed.len];
                stream.Position = packed.offset;
                stream.ReadExactly(actual);
            }
            Assert.True(expected.AsSpan().SequenceEqual(actual), $"{record.name} is not the server's");
        }
    }
}
