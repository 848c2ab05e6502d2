using System.Diagnostics;

namespace Update.Bench;

static class Measure
{
    /// <summary>
    /// Times <paramref name="subject"/> against <paramref name="anchor"/> in the same run: <paramref name="warmups"/>
    /// unmeasured rounds of both, then <paramref name="rounds"/> rounds in which the order of the two alternates
    /// (the anchor goes first in every other round), so neither always pays for what the other left behind.
    /// <paramref name="before"/> runs untimed before every single run. Prints the median and range of both and of
    /// their ratio per round; returns the median ratio (subject time over anchor time).
    /// </summary>
    public static double Compare(string what, string anchorName, Action anchor, string subjectName, Action subject,
        int warmups = 1, int rounds = 5, Action? before = null)
    {
        var anchorTimes = new List<double>();
        var subjectTimes = new List<double>();
        var ratios = new List<double>();
        for (var round = 0; round < warmups + rounds; round++)
        {
            double a, s;
            if (round % 2 == 0)
            {
                a = Time(anchor, before);
                s = Time(subject, before);
            }
            else
            {
                s = Time(subject, before);
                a = Time(anchor, before);
            }
            if (round >= warmups)
            {
                anchorTimes.Add(a);
                subjectTimes.Add(s);
                ratios.Add(s / a);
            }
        }
        Console.WriteLine($"{what} ({rounds} rounds after {warmups} warm-up, alternating)");
        Console.WriteLine($"  {anchorName,-58} {Spread(anchorTimes, "ms")}");
        Console.WriteLine($"  {subjectName,-58} {Spread(subjectTimes, "ms")}");
        Console.WriteLine($"  {"ratio (subject / anchor)",-58} {Spread(ratios, "x")}");
        return Median(ratios);
    }

    static double Time(Action body, Action? before)
    {
        before?.Invoke();
        var start = Stopwatch.GetTimestamp();
        body();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    public static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>"median m (range lo – hi) unit".</summary>
    public static string Spread(List<double> values, string unit) =>
        $"median {Median(values),9:F3} {unit}  (range {values.Min():F3} – {values.Max():F3})";
}
