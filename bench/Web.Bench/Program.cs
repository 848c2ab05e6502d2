using System.Diagnostics;
using System.Globalization;
using System.IO.Hashing;
using System.Text.RegularExpressions;
using Velkor.Bench;
using Velkor.Engine;
using Velkor.Web.Bench;
using Debug = Velkor.Engine.Debug;

// Downloads one large file from the build tool's loopback Kestrel server (`velkor serve`, a child process), in
// turns, with `curl -o` and with a WebRequest whose streaming handler writes each chunk to a file on the main thread
// while the engine runs frames at 60 per second (in a fresh child process each time). Reports the throughput of
// both, the main thread's work per frame and the growth of the downloading process's peak memory.
// Run: cd bench/Web.Bench && dotnet run -c Release [-- megabytes rounds output-directory]

if (args is ["fetch", var fetchUrl, var fetchOutput, var fetchData])
{
    // One engine download in a process of its own, so its memory growth is measured from a clean start.
    Debug.WriteToConsole = false;
    Console.WriteLine(DownloadWithEngine(fetchUrl, fetchOutput, fetchData).ToLine());
    return 0;
}

var megabytes = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 256;
var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
var work = Directory.CreateTempSubdirectory("velkor-web-bench-").FullName;
string? output = null;
Process? server = null;
try
{
    var source = Path.Combine(work, "served", "big.bin");
    Directory.CreateDirectory(Path.GetDirectoryName(source)!);
    WriteNoise(source, megabytes << 20);
    var expectedCrc = Crc(source);

    var tool = Path.Combine(AppContext.BaseDirectory, "Velkor.Tools.dll");
    server = Process.Start(new ProcessStartInfo("dotnet", [tool, "serve", Path.GetDirectoryName(source)!, "--port", "0"])
    {
        RedirectStandardOutput = true,
    })!;
    string? address = null;
    while (address is null && server.StandardOutput.ReadLine() is { } line)
    {
        address = Regex.Match(line, @" at (http://\S+/)").Groups[1].Value is { Length: > 0 } found ? found : null;
    }
    // The server logs a line per request; reading them keeps it from blocking on a full pipe.
    _ = Task.Run(() => server.StandardOutput.ReadToEnd());
    var url = address + "big.bin";
    Console.WriteLine($"{megabytes} MB from {url}, {rounds} rounds");

    Debug.WriteToConsole = false;
    var curlRates = new List<double>();
    var ourRates = new List<double>();
    var frames = new List<FrameReport>();
    // The temporary directory's disk by default, as the game writes its downloads; /dev/shm leaves the disk out.
    output = Path.Combine(args.Length > 2 ? args[2] : work, $"velkor-web-bench-{Environment.ProcessId}.bin");
    // One warm-up round (the server and the page cache), then rounds that alternate which download goes first.
    // Each download starts with the disk written back, so neither pays for the other's dirty pages.
    Measure.Alternate(1, rounds, curlFirst =>
    {
        double curl = 0;
        FrameReport? ours = null;
        for (var turn = 0; turn < 2; turn++)
        {
            File.Delete(output);
            Sync();
            if (curlFirst == (turn == 0))
            {
                curl = DownloadWithCurl(url, output);
                Check(output, expectedCrc, "curl");
            }
            else
            {
                ours = DownloadInChild(url, output, Path.Combine(work, "data"));
                Check(output, expectedCrc, "engine");
            }
        }
        var report = ours!;
        return () =>
        {
            curlRates.Add(megabytes / curl);
            ourRates.Add(megabytes / report.Seconds);
            frames.Add(report);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {frames.Count}: curl {megabytes / curl,7:F0} MB/s   engine {megabytes / report.Seconds,7:F0} MB/s ({report.Frames} frames, " +
                $"frame work mean {report.MeanMs:F2} ms, p99 {report.P99Ms:F2} ms, max {report.MaxMs:F2} ms, peak memory +{report.PeakGrowthMb:F1} MB)"));
        };
    });

    List<double> ratios = [.. ourRates.Zip(curlRates, (o, c) => o / c)];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""

        throughput, curl: {Measure.Spread(curlRates, "MB/s")}
        throughput, engine: {Measure.Spread(ourRates, "MB/s")}
        ratio of a round (engine / curl, goal >= 0.8): {Measure.Spread(ratios, "x")}
        main-thread frame work: worst {frames.Max(r => r.MaxMs):F2} ms, worst p99 {frames.Max(r => r.P99Ms):F2} ms (goal < 16 ms)
        process peak memory growth: worst {frames.Max(r => r.PeakGrowthMb):F1} MB (goal < 64 MB)
        """));
    return 0;
}
finally
{
    server?.Kill();
    server?.WaitForExit();
    if (output is not null)
    {
        File.Delete(output);
    }
    Directory.Delete(work, recursive: true);
}

static FrameReport DownloadInChild(string url, string output, string dataDirectory)
{
    var child = Process.Start(new ProcessStartInfo(Environment.ProcessPath!, ["fetch", url, output, dataDirectory]) { RedirectStandardOutput = true })!;
    var line = child.StandardOutput.ReadToEnd();
    child.WaitForExit();
    if (child.ExitCode != 0)
    {
        throw new InvalidOperationException($"the engine's download failed: {line}");
    }
    return FrameReport.Parse(line);
}

static void Sync() => Process.Start("sync")!.WaitForExit();

static double DownloadWithCurl(string url, string output)
{
    var curl = Process.Start(new ProcessStartInfo("curl", ["-s", "-S", "--noproxy", "*", "-o", output, "-w", "%{time_total}", url])
    {
        RedirectStandardOutput = true,
    })!;
    var seconds = curl.StandardOutput.ReadToEnd();
    curl.WaitForExit();
    if (curl.ExitCode != 0)
    {
        throw new InvalidOperationException($"curl failed with exit code {curl.ExitCode}");
    }
    return double.Parse(seconds, CultureInfo.InvariantCulture);
}

static FrameReport DownloadWithEngine(string url, string output, string dataDirectory)
{
    using var runtime = new Runtime(new HeadlessBackend(new RealClock()), new RuntimeOptions { DataDirectory = dataDirectory });
    // The update flow fetches the small version list before any large file; so does this, through the same path.
    var versionList = new FileWritingHandler(output);
    var first = new WebRequest(url, versionList);
    first.SetRequestHeader("Range", "bytes=0-65535");
    first.Send();
    while (!first.IsDone)
    {
        runtime.Step();
        Thread.Sleep(1);
    }
    versionList.Close();
    File.Delete(output);
    var handler = new FileWritingHandler(output);
    var request = new WebRequest(url, handler);
    var frameWork = new List<double>();
    var framePeriod = Stopwatch.Frequency / 60;
    var baseline = ResetPeakMemory();
    var start = Stopwatch.GetTimestamp();
    request.Send();
    var nextFrame = start;
    while (!request.IsDone)
    {
        var frameStart = Stopwatch.GetTimestamp();
        runtime.Step();
        frameWork.Add(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
        // Frames come at 60 a second, as a window's would with vertical sync.
        nextFrame += framePeriod;
        var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), nextFrame);
        if (wait > TimeSpan.Zero)
        {
            Thread.Sleep(wait);
        }
        else
        {
            nextFrame = Stopwatch.GetTimestamp();
        }
    }
    var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
    var peakGrowth = (PeakMemory() - baseline) / 1048576.0;
    handler.Close();
    if (request.Error is { } error)
    {
        throw new InvalidOperationException($"the engine's download failed: {error}");
    }
    frameWork.Sort();
    return new FrameReport(seconds, frameWork.Count, frameWork.Average(), frameWork[(int)(frameWork.Count * 0.99)], frameWork[^1], peakGrowth);
}

/// <summary>Resets the kernel's record of this process's peak resident memory and returns the resident memory now.</summary>
static long ResetPeakMemory()
{
    File.WriteAllText("/proc/self/clear_refs", "5");
    return StatusValue("VmRSS:");
}

static long PeakMemory() => StatusValue("VmHWM:");

static long StatusValue(string key)
{
    var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith(key, StringComparison.Ordinal));
    return long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
}

static void WriteNoise(string path, int length)
{
    var random = new Random(42);
    var block = new byte[1 << 20];
    using var file = File.Create(path);
    for (var written = 0; written < length; written += block.Length)
    {
        random.NextBytes(block);
        file.Write(block, 0, Math.Min(block.Length, length - written));
    }
}

static uint Crc(string path)
{
    var crc = new Crc32();
    using var file = File.OpenRead(path);
    crc.Append(file);
    return crc.GetCurrentHashAsUInt32();
}

static void Check(string path, uint expected, string who)
{
    if (Crc(path) != expected)
    {
        throw new InvalidOperationException($"{who} did not fetch the file intact");
    }
}


sealed record FrameReport(double Seconds, int Frames, double MeanMs, double P99Ms, double MaxMs, double PeakGrowthMb)
{
    public string ToLine() => string.Join(' ', new[] { Seconds, Frames, MeanMs, P99Ms, MaxMs, PeakGrowthMb }.Select(v => v.ToString("R", CultureInfo.InvariantCulture)));

    public static FrameReport Parse(string line)
    {
        var v = line.Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return new FrameReport(v[0], (int)v[1], v[2], v[3], v[4], v[5]);
    }
}
