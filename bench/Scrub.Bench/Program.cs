using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Velkor.Bench;
using Velkor.Engine;
using Velkor.Engine.Bench;
using zarn;
using Debug = Velkor.Engine.Debug;

// The background check of the resource disk, in Release:
//   dotnet run -c Release --project bench/Scrub.Bench -- [throughput] [frames] [megabytes, default 1024]
// throughput: the scrub of a disk of 256 records (CRC-32 of the disk's index, and SHA-256 of a signed release)
//   against the floor of the work it cannot skip, reading the same bytes in the same blocks (from the page cache
//   in both, after a warm-up read).
// frames: the main thread's frame times (100,000 behaviours with Update, stepped as fast as they go) while the
//   scrub runs on its pool thread without a break between scrubs, at the app's pace and at full speed, against the
//   same frames with no scrub (the anchor, which holds the frame work alone). A round is 600 frames; its median and
//   99th-percentile frame are compared.
var modes = args.Where(a => a is "throughput" or "frames").ToHashSet();
if (modes.Count == 0)
{
    modes = ["throughput", "frames"];
}
var megabytes = args.Select(a => int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0).FirstOrDefault(n => n > 0, 1024);
var root = Directory.CreateTempSubdirectory("velkor-scrub-bench-").FullName;
try
{
    Debug.WriteToConsole = false;
    var device = root + "/";
    var release = WriteDisk(root, megabytes);
    if (modes.Contains("throughput"))
    {
        Throughput(device, release, megabytes);
    }
    if (modes.Contains("frames"))
    {
        Frames(device, release);
    }
}
finally
{
    Directory.Delete(root, recursive: true);
}

// A disk of 256 records of random bytes, written as the build writes one; the signed digests of its records.
static ReleaseRecords WriteDisk(string root, int megabytes)
{
    const int Records = 256;
    var length = (long)megabytes * 1024 * 1024 / Records;
    var names = Enumerable.Range(0, Records).Select(i => $"r{i:000}.bundle").ToArray();
    var digests = new Dictionary<string, FileDigest>();
    var bytes = new byte[length];
    foreach (var name in names)
    {
        Random.Shared.NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(root, name), bytes);
        digests[name] = FileDigest.Of(length, SHA256.HashData(bytes));
    }
    Versions.BuildVersions(root, names, 1);
    foreach (var name in names)
    {
        File.Delete(Path.Combine(root, name));
    }
    return new ReleaseRecords(digests);
}

static void Throughput(string device, ReleaseRecords release, int megabytes)
{
    var disk = device + Versions.Dataname;
    var block = new byte[256 * 1024];
    void ReadAll()
    {
        using var stream = new FileStream(disk, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        while (stream.Read(block, 0, block.Length) > 0)
        {
        }
    }
    ReadAll();
    foreach (var (what, digests) in new[] { ("CRC-32", (ReleaseRecords?)null), ("SHA-256", release) })
    {
        var ratio = Measure.Compare($"scrub of a {megabytes} MB disk by {what}",
            "floor: read the disk in the same blocks", ReadAll,
            $"DiskScrub.Scrub ({what})", () => Check(DiskScrub.Scrub(device, digests, () => false)), warmups: 1, rounds: 5);
        var seconds = Measure.Median(Enumerable.Range(0, 3).Select(_ => Measure.Time(() => DiskScrub.Scrub(device, digests, () => false)).TotalSeconds).ToList());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  throughput by {what}: {megabytes / seconds:F0} MB/s ({ratio:F2}x the floor's time)"));
    }
}

static void Check(List<string> damaged)
{
    if (damaged.Count > 0)
    {
        throw new InvalidOperationException("the benchmark's disk is whole, yet the scrub found " + string.Join(", ", damaged));
    }
}

static void Frames(string device, ReleaseRecords release)
{
    const int Behaviours = 100_000;
    const int FramesPerRound = 600;
    var backend = new HeadlessBackend();
    using var runtime = new Runtime(backend, new RuntimeOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "velkor-scrub-bench-data") });
    for (var i = 0; i < Behaviours; i++)
    {
        new SceneObject($"mover {i}").AddComponent<Mover>();
    }
    runtime.Step();

    // The frame times of one round, in milliseconds, sorted.
    List<double> Round(bool scrubbing, long pace)
    {
        var stop = false;
        var scrubs = 0;
        var scrub = scrubbing
            ? Task.Run(() =>
            {
                while (!Volatile.Read(ref stop))
                {
                    Check(DiskScrub.Scrub(device, release, () => Volatile.Read(ref stop), pace));
                    scrubs++;
                }
            })
            : Task.CompletedTask;
        var times = new List<double>(FramesPerRound);
        for (var frame = 0; frame < FramesPerRound; frame++)
        {
            backend.ManualClock.Advance(1.0 / 60);
            var start = Stopwatch.GetTimestamp();
            runtime.Step();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        Volatile.Write(ref stop, true);
        scrub.Wait();
        times.Sort();
        return times;
    }

    foreach (var (what, pace) in new[] { ("at the app's pace", DiskScrub.PacedBytesPerSecond), ("at full speed", 0L) })
    {
        var medians = (Anchor: new List<double>(), Subject: new List<double>());
        var tails = (Anchor: new List<double>(), Subject: new List<double>());
        Measure.Alternate(2, 7, anchorFirst =>
        {
            var (a, s) = anchorFirst ? (Round(false, 0), Round(true, pace)) : Swap(Round(true, pace), Round(false, 0));
            return () =>
            {
                medians.Anchor.Add(a[a.Count / 2]);
                medians.Subject.Add(s[s.Count / 2]);
                tails.Anchor.Add(a[(int)(a.Count * 0.99)]);
                tails.Subject.Add(s[(int)(s.Count * 0.99)]);
            };
        });
        Console.WriteLine($"frame times of {Behaviours:N0} behaviours, {FramesPerRound} frames a round, scrub by SHA-256 {what} (7 rounds after 2 warm-up, alternating)");
        Console.WriteLine($"  {"median frame, no scrub (anchor)",-58} {Measure.Spread(medians.Anchor, "ms")}");
        Console.WriteLine($"  {"median frame, scrub running throughout",-58} {Measure.Spread(medians.Subject, "ms")}");
        Console.WriteLine($"  {"ratio",-58} {Measure.Spread(medians.Subject.Zip(medians.Anchor, (s, a) => s / a).ToList(), "x")}");
        Console.WriteLine($"  {"99th-percentile frame, no scrub (anchor)",-58} {Measure.Spread(tails.Anchor, "ms")}");
        Console.WriteLine($"  {"99th-percentile frame, scrub running",-58} {Measure.Spread(tails.Subject, "ms")}");
        Console.WriteLine($"  {"ratio",-58} {Measure.Spread(tails.Subject.Zip(tails.Anchor, (s, a) => s / a).ToList(), "x")}");
    }

    static (List<double>, List<double>) Swap(List<double> subject, List<double> anchor) => (anchor, subject);
}
