using System.Diagnostics;
using System.Globalization;
using Velkor.Engine;
using Debug = Velkor.Engine.Debug;

namespace Velkor.Core;

/// <summary>
/// Where a start's time goes: with the environment variable <see cref="Variable"/> set to 1, every phase the player
/// passes on its way to the game scene is logged as "Startup trace: +812.3 ms, frame 31: game scene loaded", the
/// time counted from the start of the process (to the 10 ms the system keeps it in), the frame being the one that
/// runs. Off, a mark costs one test of a flag.
/// </summary>
public static class StartupTrace
{
    public const string Variable = "VELKOR_STARTUP_TRACE";

    public static bool Enabled { get; } = Environment.GetEnvironmentVariable(Variable) == "1";

    static readonly Lazy<DateTime> ProcessStart = new(() =>
    {
        using var process = Process.GetCurrentProcess();
        return process.StartTime.ToUniversalTime();
    });

    public static void Mark(string phase)
    {
        if (Enabled)
        {
            var frame = Runtime.IsRunning ? Runtime.Current.FrameCount : 0;
#pragma warning disable RS0030 // counted from the process start, a wall-clock time
            // Read back by the start-up benchmark: the same digits whatever the device's culture.
            Debug.Log(string.Create(CultureInfo.InvariantCulture,
                $"Startup trace: +{(DateTime.UtcNow - ProcessStart.Value).TotalMilliseconds:F1} ms, frame {frame}: {phase}"));
#pragma warning restore RS0030
        }
    }
}
