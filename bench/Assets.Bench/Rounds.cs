using System.Diagnostics;

namespace AssetLoading.Bench;

/// <summary>
/// Side-by-side rounds of a measured case and its anchor: warm-up rounds first, then rounds that alternate which of
/// the two goes first, reported as median and range, with the ratio of the medians.
/// </summary>
static class Rounds
{
    /// <summary>Compares two bodies that each do their own untimed setup and return the time of the part measured.</summary>
    public static void Compare(string what, string anchorName, Func<TimeSpan> anchor, string caseName, Func<TimeSpan> measured, int warmups = 2, int rounds = 7)
    {
        var anchorTimes = new List<double>();
        var caseTimes = new List<double>();
        for (var i = 0; i < warmups + rounds; i++)
        {
            var keep = i >= warmups;
            if (i % 2 == 0)
            {
                Time(anchor, anchorTimes, keep);
                Time(measured, caseTimes, keep);
            }
            else
            {
                Time(measured, caseTimes, keep);
                Time(anchor, anchorTimes, keep);
            }
        }
        Console.WriteLine(what);
        Report(anchorName, anchorTimes);
        Report(caseName, caseTimes);
        Console.WriteLine($"  ratio (median {caseName} / median {anchorName}): {Median(caseTimes) / Median(anchorTimes):F2}");
    }

    public static TimeSpan Timed(Action body)
    {
        var clock = Stopwatch.StartNew();
        body();
        return clock.Elapsed;
    }

    static void Time(Func<TimeSpan> body, List<double> times, bool keep)
    {
        var elapsed = body();
        if (keep)
        {
            times.Add(elapsed.TotalMilliseconds);
        }
    }

    static double Median(List<double> times)
    {
        var sorted = times.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    static void Report(string name, List<double> times) =>
        Console.WriteLine($"  {name,-44} median {Median(times),9:F3} ms  range {times.Min(),9:F3} .. {times.Max(),9:F3} ms  ({times.Count} rounds)");
}
