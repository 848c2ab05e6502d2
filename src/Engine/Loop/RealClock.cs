/*
 * Counts seconds on the monotonic Stopwatch, starting near zero at construction.
 */
using System.Diagnostics;

namespace Velkor.Engine;

public sealed class RealClock : IClock
{
    readonly long _start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
