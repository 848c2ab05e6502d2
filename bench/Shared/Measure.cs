using System.Diagnostics;

namespace Velkor.Bench;

/// <summary>
/// The one way every benchmark here compares a subject with its anchor: unmeasured warm-up rounds of both, then
/// rounds in which the order of the two alternates (the anchor goes first in every other round), so neither always
/// pays for what the other left behind; the median and range of both and of their ratio per round are printed.
/// </summary>
public static class Measure
{
    /// <summary>
    /// Times <paramref name="subject"/> against <paramref name="anchor"/>; <paramref name="before"/> runs untimed
    /// before every single run. Returns the median ratio (subject time over anchor time).
    /// </summary>
    public static double Compare(string what, string anchorName, Action anchor, string subjectName, Action subject,
        int warmups = 1, int rounds = 5, Action? before = null) =>
        Compare(what, anchorName, () => Time(anchor, before), subjectName, () => Time(subject, before), warmups, rounds);

    /// <summary>
    /// As above for bodies that do their own untimed set-up and return the time of the part measured.
    /// </summary>
    public static double Compare(string what, string anchorName, Func<TimeSpan> anchor, string subjectName, Func<TimeSpan> subject,
        int warmups = 1, int rounds = 5)
    {
        var anchorTimes = new List<double>();
        var subjectTimes = new List<double>();
        var ratios = new List<double>();
        Alternate(warmups, rounds, anchorFirst =>
        {
            double a, s;
            if (anchorFirst)
            {
                a = anchor().TotalMilliseconds;
                s = subject().TotalMilliseconds;
            }
            else
            {
                s = subject().TotalMilliseconds;
                a = anchor().TotalMilliseconds;
            }
            return () =>
            {
                anchorTimes.Add(a);
                subjectTimes.Add(s);
                ratios.Add(s / a);
            };
        });
        // Times below a millisecond are told in microseconds, so short frames keep their digits.
        var (scale, unit) = Math.Min(Median(anchorTimes), Median(subjectTimes)) < 1 ? (1000.0, "µs") : (1.0, "ms");
        Console.WriteLine($"{what} ({rounds} rounds after {warmups} warm-up, alternating)");
        Console.WriteLine($"  {anchorName,-58} {Spread([.. anchorTimes.Select(t => t * scale)], unit)}");
        Console.WriteLine($"  {subjectName,-58} {Spread([.. subjectTimes.Select(t => t * scale)], unit)}");
        Console.WriteLine($"  {"ratio (subject / anchor)",-58} {Spread(ratios, "x")}");
        return Median(ratios);
    }

    /// <summary>
    /// Runs <paramref name="warmups"/> + <paramref name="rounds"/> rounds; each is told whether the anchor goes
    /// first and returns what keeps its results, which is called only for rounds after the warm-up.
    /// </summary>
    public static void Alternate(int warmups, int rounds, Func<bool, Action> round)
    {
        for (var i = 0; i < warmups + rounds; i++)
        {
            var keep = round(i % 2 == 0);
            if (i >= warmups)
            {
                keep();
            }
        }
    }

    public static TimeSpan Time(Action body, Action? before = null)
    {
        before?.Invoke();
        var start = Stopwatch.GetTimestamp();
        body();
        return Stopwatch.GetElapsedTime(start);
    }

    public static double Median(IReadOnlyCollection<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>"median m (range lo – hi) unit".</summary>
    public static string Spread(IReadOnlyCollection<double> values, string unit) =>
        $"median {Median(values),9:F3} {unit}  (range {values.Min():F3} – {values.Max():F3})";
}
