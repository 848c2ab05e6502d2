using System.Diagnostics;

namespace Scripting.Bench;

/// <summary>
/// Times a subject against its anchor in alternating rounds (the anchor goes first in every other round), after
/// warm-up rounds that are not counted, and reports the median and range of the per-round ratios.
/// </summary>
static class Rounds
{
    public static void Compare(string what, Action anchor, Action subject, int warmups = 2, int rounds = 7,
        bool higherIsBetter = false, string goal = "")
    {
        var ratios = new List<double>();
        var anchorTimes = new List<double>();
        var subjectTimes = new List<double>();
        for (var round = 0; round < warmups + rounds; round++)
        {
            double a, s;
            if (round % 2 == 0)
            {
                a = Time(anchor);
                s = Time(subject);
            }
            else
            {
                s = Time(subject);
                a = Time(anchor);
            }
            if (round >= warmups)
            {
                anchorTimes.Add(a);
                subjectTimes.Add(s);
                ratios.Add(higherIsBetter ? a / s : s / a);
            }
        }
        ratios.Sort();
        Console.WriteLine(
            $"  {what,-34} anchor {Median(anchorTimes),9:F2} ms  subject {Median(subjectTimes),9:F2} ms  "
            + $"ratio median {ratios[ratios.Count / 2]:F3} (range {ratios[0]:F3} .. {ratios[^1]:F3}) {goal}");
    }

    static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    static double Time(Action action)
    {
        var clock = Stopwatch.StartNew();
        action();
        return clock.Elapsed.TotalMilliseconds;
    }
}
