using System.Diagnostics;
using Velkor.Bench;
using Velkor.Engine;
using zarn;

namespace Update.Bench;

/// <summary>
/// The player's update screen left idle (the start button shown, the controller not running), frame after frame,
/// with the network monitor asking for reachability every half second; and the machine's reachability check on its
/// own. Both figures are absolute: time and bytes allocated on the main thread per frame and per check.
/// </summary>
static class IdleBench
{
    const int FramesPerRound = 600; // ten seconds of scene time at 60 frames a second: twenty reachability samples
    const int ChecksPerRound = 200;

    public static void Run(string work)
    {
        var repo = FindRepository();
        var backend = new HeadlessBackend();
        using var runtime = new Runtime(backend, new RuntimeOptions
        {
            DataDirectory = Path.Combine(work, "velkor-idle-bench"),
            BuiltInScenes = ["Update"],
            ResourcesDirectory = Path.Combine(repo, "src", "Player", "Resources"),
            BuiltInSceneSource = new DirectorySceneSource(Path.Combine(repo, "src", "Player", "Scenes"), Resources.AssetResolver),
        });
        _ = typeof(Updater).Assembly;
        SceneManager.SceneLoaded += (_, _) =>
        {
            // Idle as after a finished update or before the user presses start: nothing asks the server.
            if (SceneObject.FindComponent<Updater>() is { } updater)
            {
                updater.Enabled = false;
            }
        };
        if (SceneManager.LoadScene("Update") is null)
        {
            throw new InvalidOperationException("the player's update scene did not load");
        }
        Application.ReachabilityProvider = new InterfaceReachabilityProvider("http://127.0.0.1:7888/DLC/");
        // Long enough for the frame's code to reach its optimized form: the figures are of a screen left open.
        for (var i = 0; i < 20_000; i++)
        {
            Frame(backend, runtime);
        }

        var frameMicros = new List<double>();
        var frameBytes = new List<double>();
        var checkMicros = new List<double>();
        var checkBytes = new List<double>();
        const int warmups = 2, rounds = 7;
        for (var round = 0; round < warmups + rounds; round++)
        {
            // The two measurements take turns going first.
            (double, double) frames = default, checks = default;
            if (round % 2 == 0)
            {
                frames = Frames(backend, runtime);
                checks = Checks();
            }
            else
            {
                checks = Checks();
                frames = Frames(backend, runtime);
            }
            if (round >= warmups)
            {
                (var us, var bytes) = frames;
                frameMicros.Add(us);
                frameBytes.Add(bytes);
                (us, bytes) = checks;
                checkMicros.Add(us);
                checkBytes.Add(bytes);
            }
        }
        Console.WriteLine($"Idle update screen ({rounds} rounds after {warmups} warm-up, alternating with the check)");
        Console.WriteLine($"  {"frame, µs",-40} {Measure.Spread(frameMicros, "µs")}");
        Console.WriteLine($"  {"frame, bytes allocated",-40} {Measure.Spread(frameBytes, "B")}");
        Console.WriteLine($"  {"reachability check, µs",-40} {Measure.Spread(checkMicros, "µs")}");
        Console.WriteLine($"  {"reachability check, bytes allocated",-40} {Measure.Spread(checkBytes, "B")}");
    }

    static void Frame(HeadlessBackend backend, Runtime runtime)
    {
        backend.ManualClock.Advance(1.0 / 60);
        runtime.Step();
    }

    /// <summary>Mean time and allocation of one idle frame over a round.</summary>
    static (double Micros, double Bytes) Frames(HeadlessBackend backend, Runtime runtime)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < FramesPerRound; i++)
        {
            Frame(backend, runtime);
        }
        var elapsed = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        return (elapsed / FramesPerRound, (double)(GC.GetAllocatedBytesForCurrentThread() - bytes) / FramesPerRound);
    }

    /// <summary>Mean time and allocation of one question to the machine's interfaces over a round.</summary>
    static (double Micros, double Bytes) Checks()
    {
        var reached = 0;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < ChecksPerRound; i++)
        {
            reached += Application.InternetReachability == NetworkReachability.NotReachable ? 0 : 1;
        }
        var elapsed = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        if (reached != ChecksPerRound)
        {
            Console.WriteLine("  (the server's route was not reachable in every check)");
        }
        return (elapsed / ChecksPerRound, (double)allocated / ChecksPerRound);
    }

    static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Velkor.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("the repository (Velkor.slnx) is not above the benchmark");
    }
}
