using System.Diagnostics;

namespace Update.Bench;

static class Measure
{
    /// <summary>Median wall time of <paramref name="runs"/> runs after <paramref name="warmups"/> unmeasured ones.</summary>
    public static TimeSpan Median(int warmups, int runs, Action body, Action? before = null)
    {
        var times = new List<TimeSpan>();
        for (var i = 0; i < warmups + runs; i++)
        {
            before?.Invoke();
            var clock = Stopwatch.StartNew();
            body();
            clock.Stop();
            if (i >= warmups)
            {
                times.Add(clock.Elapsed);
            }
        }
        times.Sort();
        return times[times.Count / 2];
    }

    public static double GigabytesPerSecond(long bytes, TimeSpan time) => bytes / time.TotalSeconds / 1e9;

    public static void Report(string what, long bytes, TimeSpan time) =>
        Console.WriteLine($"  {what,-52} {time.TotalMilliseconds,9:F1} ms {GigabytesPerSecond(bytes, time),7:F2} GB/s");
}
