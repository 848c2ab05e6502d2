using System.Diagnostics;
using System.Globalization;
using Velkor.Bench;
using Velkor.Engine;
using zarn;
using Debug = Velkor.Engine.Debug;

// Downloads through the real download manager (its writer thread and hash included) against curl fetching the same
// files from the same server, in one process per server, frame rate and case so that the process's peak memory is
// the manager's alone. The cases: "big", three large files against three parallel curl processes; "4k" and "1k",
// 5,000 files of 4 KB and 20,000 of 1 KB against one `curl --parallel --parallel-max 3` (as many transfers at once
// as the manager runs) over the same list. Both sides do all of it inside the timed part: every request, every file
// written into place; the manager also checks each file's length and CRC, which an update cannot skip.
// bench/Download.Bench/run.sh lays out the files, starts nginx and `velkor serve` and runs every case; by hand:
//   dotnet Download.Bench.dll prepare ROOT [megabytes per big file, default 256]
//   dotnet Download.Bench.dll run ROOT BASE_URL HZ [rounds, default 5] [case: big, 4k or 1k; default big]
//   dotnet Download.Bench.dll check ROOT BASE_URL HZ [rounds, default 5]
// Beside the frame work it prints the garbage collections during each of the manager's runs, how many of them began
// within a frame's work (a collection pauses every thread, so the frame it falls in is as long as the pause), and
// the bytes the process allocated per file meanwhile.
// Rounds alternate which of the two goes first, after one warm-up round of each, and the disk is synced between
// runs: on a virtual disk whoever writes second pays for the first one's write-back.
// "check" is the cost of a signed release's checking: the same downloads through the manager with every file's
// SHA-256 kept as it arrives and met at the end (the subject) against the same downloads of a release taken unsigned,
// CRC only (the anchor, which holds all the work an update cannot skip: transfer, writing, CRC).
string[] bigNames = ["a.bundle", "b.bundle", "c.bundle"];
(string Directory, int Count, int Length)[] smallCases = [("small4k", 5_000, 4096), ("small1k", 20_000, 1024)];
if (args is ["prepare", var prepareRoot, ..])
{
    Prepare(prepareRoot, args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 256);
    return;
}
if (args is not [var mode and ("run" or "check"), var root, var baseUrl, var hzText, ..])
{
    Console.Error.WriteLine("usage: Download.Bench prepare ROOT [MB] | run|check ROOT BASE_URL HZ [ROUNDS]");
    Environment.Exit(2);
    return;
}
var hz = double.Parse(hzText, CultureInfo.InvariantCulture);
var rounds = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 5;
var caseName = args.Length > 5 ? args[5] : "big";
var hashes = File.ReadAllLines(Path.Combine(root, "hashes")).Select(line => line.Split(' ')).ToDictionary(p => p[0], p => p[1]);
var digests = File.ReadAllLines(Path.Combine(root, "hashes")).Select(line => line.Split(' ')).ToDictionary(p => p[0], p => p[2]);
string[] names = caseName switch
{
    "big" => bigNames,
    "4k" => SmallNames(smallCases[0].Directory, smallCases[0].Count),
    "1k" => SmallNames(smallCases[1].Directory, smallCases[1].Count),
    _ => throw new ArgumentException($"unknown case {caseName}: big, 4k or 1k"),
};
var length = new FileInfo(Path.Combine(root, "served", names[0])).Length;
var totalMegabytes = (double)names.Length * length / (1 << 20);
var caseText = caseName == "big" ? $"3 × {length >> 20} MB" : $"{names.Length} × {length >> 10} KB";

Debug.WriteToConsole = false;
using var runtime = new Runtime(new HeadlessBackend(new RealClock()), new RuntimeOptions { DataDirectory = Path.Combine(root, "data") });
if (mode == "check")
{
    var unsigned = new List<double>();
    var signed = new List<double>();
    var costs = new List<double>();
    Measure.Alternate(1, rounds, unsignedFirst =>
    {
        double a, b;
        if (unsignedFirst)
        {
            a = RunManager(Path.Combine(root, "manager"), signedRelease: false).Seconds;
            b = RunManager(Path.Combine(root, "manager"), signedRelease: true).Seconds;
        }
        else
        {
            b = RunManager(Path.Combine(root, "manager"), signedRelease: true).Seconds;
            a = RunManager(Path.Combine(root, "manager"), signedRelease: false).Seconds;
        }
        return () =>
        {
            unsigned.Add(a * 1000);
            signed.Add(b * 1000);
            costs.Add(b / a);
        };
    });
    Console.WriteLine($"{baseUrl} at {hz} Hz, {caseText}, {rounds} rounds after a warm-up, alternating");
    Console.WriteLine($"  unsigned (CRC only)              {Measure.Spread(unsigned, "ms")}");
    Console.WriteLine($"  signed (CRC and SHA-256 met)     {Measure.Spread(signed, "ms")}");
    Console.WriteLine($"  signed / unsigned (goal <= 1.05) {Measure.Spread(costs, "x")}");
    return;
}
var ratios = new List<double>();
var curlRates = new List<double>();
var managerRates = new List<double>();
var frameMedians = new List<double>();
var frameMaxima = new List<double>();
var collectionCounts = new List<double>();
var collectedFrames = new List<double>();
var allocatedPerFile = new List<double>();
double? firstFrame = null;
Measure.Alternate(1, rounds, curlFirst =>
{
    double curlSeconds, managerSeconds;
    List<double> frames;
    Collections collections;
    if (curlFirst)
    {
        curlSeconds = RunCurl(Path.Combine(root, "curl"));
        (managerSeconds, frames, collections) = RunManager(Path.Combine(root, "manager"));
    }
    else
    {
        (managerSeconds, frames, collections) = RunManager(Path.Combine(root, "manager"));
        curlSeconds = RunCurl(Path.Combine(root, "curl"));
    }
    // The warm-up's first frame is the first the download manager runs in this process.
    firstFrame ??= frames[0];
    frames.Sort();
    return () =>
    {
        ratios.Add(curlSeconds / managerSeconds);
        curlRates.Add(totalMegabytes / curlSeconds);
        managerRates.Add(totalMegabytes / managerSeconds);
        frameMedians.Add(frames[frames.Count / 2]);
        frameMaxima.Add(frames[^1]);
        collectionCounts.Add(collections.Count);
        collectedFrames.Add(collections.InFrames);
        allocatedPerFile.Add(collections.BytesPerFile / 1024);
    };
});
Console.WriteLine($"{baseUrl} at {hz} Hz, {caseText}, {rounds} rounds after a warm-up, alternating");
Console.WriteLine($"  curl (3 at once) MB/s   {Measure.Spread(curlRates, "MB/s")}");
Console.WriteLine($"  download manager MB/s   {Measure.Spread(managerRates, "MB/s")}");
Console.WriteLine($"  manager / curl (speed)  {Measure.Spread(ratios, "x")}");
Console.WriteLine($"  frame work median ms    {Measure.Spread(frameMedians, "ms")}");
Console.WriteLine($"  frame work max ms       {Measure.Spread(frameMaxima, "ms")}");
Console.WriteLine($"  collections per round   {Measure.Spread(collectionCounts, "")}");
Console.WriteLine($"  of them inside a frame  {Measure.Spread(collectedFrames, "")}");
Console.WriteLine($"  allocated per file KB   {Measure.Spread(allocatedPerFile, "KB")}");
Console.WriteLine($"  first frame of the downloads in this fresh process {firstFrame:F2} ms");
Console.WriteLine($"  peak memory of the process {PeakMegabytes()} MB");

double RunCurl(string directory)
{
    Fresh(directory);
    if (caseName != "big")
    {
        return RunParallelCurl(directory);
    }
    var clock = Stopwatch.StartNew();
    var curls = names.Select(n => Process.Start("curl", ["-s", "-f", "-o", Path.Combine(directory, n), baseUrl + n])!).ToList();
    curls.ForEach(c => c.WaitForExit());
    var seconds = clock.Elapsed.TotalSeconds;
    if (curls.Any(c => c.ExitCode != 0))
    {
        throw new InvalidOperationException("curl failed");
    }
    return seconds;
}

// One curl for the whole list, three transfers at a time; the list is written before the clock starts.
double RunParallelCurl(string directory)
{
    var config = Path.Combine(root, "curl-list");
    File.WriteAllLines(config, names.SelectMany(n => new[] { $"url = \"{baseUrl}{n}\"", $"output = \"{Path.Combine(directory, n)}\"" }));
    var clock = Stopwatch.StartNew();
    using var curl = Process.Start("curl", ["-s", "--no-progress-meter", "-f", "--create-dirs", "--parallel", "--parallel-max", "3", "-K", config])!;
    curl.WaitForExit();
    var seconds = clock.Elapsed.TotalSeconds;
    if (curl.ExitCode != 0 || names.Any(n => new FileInfo(Path.Combine(directory, n)).Length != length))
    {
        throw new InvalidOperationException($"curl failed (exit code {curl.ExitCode})");
    }
    return seconds;
}

(double Seconds, List<double> Frames, Collections Collections) RunManager(string directory, bool signedRelease = false)
{
    Fresh(directory);
    var downloader = new SceneObject("downloads").AddComponent<Downloader>();
    foreach (var name in names)
    {
        downloader.AddDownload(baseUrl + name, name, Path.Combine(directory, name), hashes[name], length,
            signedRelease ? new FileDigest(length, digests[name]) : null);
    }
    var finished = false;
    downloader.onFinished = () => finished = true;
    downloader.onError = d => throw new InvalidOperationException($"{d.name} failed: {d.error}");
    var frames = new List<double>();
    var period = TimeSpan.FromSeconds(1 / hz);
    var collectionsBefore = GC.CollectionCount(0);
    var allocatedBefore = GC.GetTotalAllocatedBytes();
    var framesCollected = 0;
    var clock = Stopwatch.StartNew();
    downloader.StartDownload();
    var next = Stopwatch.GetTimestamp();
    while (!finished)
    {
        var collections = GC.CollectionCount(0);
        var frame = Stopwatch.GetTimestamp();
        runtime.Step();
        frames.Add(Stopwatch.GetElapsedTime(frame).TotalMilliseconds);
        framesCollected += GC.CollectionCount(0) != collections ? 1 : 0;
        // A display at this rate gives the loop one period per frame; the rest of it the loop waits.
        next += (long)(period.TotalSeconds * Stopwatch.Frequency);
        var spare = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
        if (spare > TimeSpan.Zero)
        {
            Thread.Sleep(spare);
        }
        else
        {
            next = Stopwatch.GetTimestamp();
        }
    }
    var seconds = clock.Elapsed.TotalSeconds;
    var collected = new Collections(GC.CollectionCount(0) - collectionsBefore, framesCollected,
        (double)(GC.GetTotalAllocatedBytes() - allocatedBefore) / names.Length);
    EngineObject.DestroyImmediate(downloader.SceneObject);
    foreach (var name in names)
    {
        if (new FileInfo(Path.Combine(directory, name)).Length != length)
        {
            throw new InvalidOperationException($"{name} is not whole");
        }
    }
    return (seconds, frames, collected);
}

void Fresh(string directory)
{
    if (Directory.Exists(directory))
    {
        Directory.Delete(directory, recursive: true);
    }
    Directory.CreateDirectory(directory);
    Process.Start("sync")!.WaitForExit();
}

void Prepare(string root, int megabytes)
{
    var served = Path.Combine(root, "served");
    Directory.CreateDirectory(served);
    var buffer = new byte[1 << 20];
    var lines = new List<string>();
    foreach (var (directory, count, fileLength) in smallCases)
    {
        Directory.CreateDirectory(Path.Combine(served, directory));
        var random = new Random(count);
        var content = new byte[fileLength];
        foreach (var name in SmallNames(directory, count))
        {
            random.NextBytes(content);
            File.WriteAllBytes(Path.Combine(served, name), content);
            lines.Add($"{name} {Utility.GetCRC32Hash(content)} {Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(content))}");
        }
    }
    foreach (var name in bigNames)
    {
        using var file = File.Create(Path.Combine(served, name));
        var random = new Random(name[0]);
        for (var i = 0; i < megabytes; i++)
        {
            random.NextBytes(buffer);
            file.Write(buffer);
        }
        file.Position = 0;
        var crc = Utility.GetCRC32Hash(file);
        file.Position = 0;
        lines.Add($"{name} {crc} {Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(file))}");
    }
    File.WriteAllLines(Path.Combine(root, "hashes"), lines);
}

static string[] SmallNames(string directory, int count) =>
    [.. Enumerable.Range(0, count).Select(i => string.Create(CultureInfo.InvariantCulture, $"{directory}/f{i:00000}.bundle"))];

/// <summary>The most the process held in memory at once (resident), from the system's own count.</summary>
static long PeakMegabytes() =>
    File.ReadLines("/proc/self/status").Where(l => l.StartsWith("VmHWM:", StringComparison.Ordinal))
        .Select(l => long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024).First();

/// <summary>
/// The garbage collections during one run of the manager, those that began within a frame's work (they pause the frame
/// like any work of its own), and the bytes the whole process allocated per file meanwhile.
/// </summary>
record struct Collections(int Count, int InFrames, double BytesPerFile);
