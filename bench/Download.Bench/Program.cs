using System.Diagnostics;
using System.Text.RegularExpressions;
using Velkor.Engine;
using zarn;
using Debug = Velkor.Engine.Debug;

// The download manager fetching three large files from a loopback server, side by side with three parallel curl
// processes fetching the same files from the same server in the same run. The server runs in a process of its
// own, so the figures of this process are the manager's alone. Rounds alternate (curl, manager, curl, manager),
// with the disk synced in between, because on a virtual disk whoever writes second pays for the first one's
// write-back.
//   dotnet run -c Release -- [megabytes per file, default 256] [rounds, default 2]
var megabytes = args.Length > 0 ? int.Parse(args[0]) : 256;
var rounds = args.Length > 1 ? int.Parse(args[1]) : 2;
var root = Directory.CreateTempSubdirectory("velkor-download-bench-").FullName;
var served = Path.Combine(root, "served");
Directory.CreateDirectory(served);
var names = new[] { "a.bundle", "b.bundle", "c.bundle" };
var hashes = new Dictionary<string, string>();
var buffer = new byte[1 << 20];
foreach (var name in names)
{
    using var file = File.Create(Path.Combine(served, name));
    var random = new Random(name.Length + name[0]);
    for (var i = 0; i < megabytes; i++)
    {
        random.NextBytes(buffer);
        file.Write(buffer);
    }
    file.Position = 0;
    hashes[name] = Utility.GetCRC32Hash(file);
}
var length = megabytes * (1L << 20);
var total = 3.0 * megabytes;
Sync();

var tool = Path.Combine(AppContext.BaseDirectory, "Velkor.Tools.dll");
using var server = Process.Start(new ProcessStartInfo("dotnet", [tool, "serve", served, "--port", "0"]) { RedirectStandardOutput = true })!;
string? baseUrl = null;
while (baseUrl is null && server.StandardOutput.ReadLine() is { } line)
{
    baseUrl = Regex.Match(line, @"at (http://\S+/)").Groups[1].Value is { Length: > 0 } url ? url : null;
}
_ = Task.Run(() => server.StandardOutput.ReadToEnd());
Console.WriteLine($"3 × {megabytes} MB from {baseUrl}");

Debug.WriteToConsole = false;
using var runtime = new Runtime(new HeadlessBackend(new RealClock()), new RuntimeOptions { DataDirectory = Path.Combine(root, "data") });
try
{
    for (var round = 1; round <= rounds; round++)
    {
        var curlSeconds = RunCurl(Path.Combine(root, $"curl{round}"));
        Sync();
        var (managerSeconds, frames, growth) = RunManager(Path.Combine(root, $"manager{round}"));
        Sync();
        var slowest = frames.Select((t, i) => (t, i)).OrderByDescending(x => x.t).Take(3).Select(x => $"#{x.i} {x.t:0.0} ms");
        frames.Sort();
        Console.WriteLine($"round {round}: slowest frames {string.Join(", ", slowest)}");
        Console.WriteLine($"round {round}: curl ×3 {total / curlSeconds:0} MB/s; download manager {total / managerSeconds:0} MB/s " +
            $"({curlSeconds / managerSeconds:0.00} of curl); frame median {frames[frames.Count / 2]:0.00} ms, " +
            $"p99 {frames[(int)(frames.Count * 0.99)]:0.00} ms, max {frames[^1]:0.00} ms over {frames.Count} frames; " +
            $"memory growth {growth / (1 << 20)} MB");
    }
}
finally
{
    server.Kill();
    Directory.Delete(root, recursive: true);
}

double RunCurl(string directory)
{
    Directory.CreateDirectory(directory);
    var clock = Stopwatch.StartNew();
    var curls = names.Select(n => Process.Start("curl", ["-s", "-o", Path.Combine(directory, n), baseUrl + n])!).ToList();
    curls.ForEach(c => c.WaitForExit());
    return clock.Elapsed.TotalSeconds;
}

(double Seconds, List<double> Frames, long Growth) RunManager(string directory)
{
    Directory.CreateDirectory(directory);
    var downloader = new SceneObject("downloads").AddComponent<Downloader>();
    foreach (var name in names)
    {
        downloader.AddDownload(baseUrl + name, name, Path.Combine(directory, name), hashes[name], length);
    }
    var finished = false;
    downloader.onFinished = () => finished = true;
    downloader.onError = d => throw new InvalidOperationException($"{d.name} failed: {d.error}");
    GC.Collect();
    var baseline = Environment.WorkingSet;
    var peak = baseline;
    var frames = new List<double>();
    var clock = Stopwatch.StartNew();
    downloader.StartDownload();
    while (!finished)
    {
        var frame = Stopwatch.GetTimestamp();
        runtime.Step();
        frames.Add(Stopwatch.GetElapsedTime(frame).TotalMilliseconds);
        peak = Math.Max(peak, Environment.WorkingSet);
        // A 60 Hz display gives the loop about this long per frame; the rest of it the loop would sleep.
        var spare = 1000.0 / 60 - frames[^1];
        if (spare > 0)
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(spare));
        }
    }
    var seconds = clock.Elapsed.TotalSeconds;
    EngineObject.DestroyImmediate(downloader.SceneObject);
    return (seconds, frames, peak - baseline);
}

static void Sync() => Process.Start("sync")!.WaitForExit();
