using System.Diagnostics;

namespace Velkor.Engine;

/// <summary>
/// Warnings about input from outside, at most one line per <see cref="Window"/>: a sender that writes megabytes of
/// bad lines would otherwise write more to the log than it sent. The first warning of a burst is logged at once; the
/// ones after it in the window are counted, and the count goes with the next line logged (or <see cref="Flush"/>).
/// Safe from any thread.
/// </summary>
internal sealed class RateLimitedLog(TimeSpan window)
{
    readonly Lock _lock = new();
    long _lastLogged = long.MinValue;
    int _unlogged;

    public static readonly TimeSpan DefaultWindow = TimeSpan.FromSeconds(1);

    public RateLimitedLog()
        : this(DefaultWindow)
    {
    }

    public TimeSpan Window { get; } = window;

    public void Warn(string message)
    {
        int unlogged;
        lock (_lock)
        {
            var now = Stopwatch.GetTimestamp();
            if (_lastLogged != long.MinValue && Stopwatch.GetElapsedTime(_lastLogged, now) < Window)
            {
                _unlogged++;
                return;
            }
            _lastLogged = now;
            unlogged = _unlogged;
            _unlogged = 0;
        }
        Debug.LogWarning(unlogged == 0 ? message : $"{message} ({More(unlogged)} since the last)");
    }

    /// <summary>Logs the count of what was held back since the last line, if anything was.</summary>
    public void Flush()
    {
        int unlogged;
        lock (_lock)
        {
            unlogged = _unlogged;
            _unlogged = 0;
        }
        if (unlogged > 0)
        {
            Debug.LogWarning($"{More(unlogged)} since the last.");
        }
    }

    static string More(int count) => count == 1 ? "1 more warning was not logged" : $"{count} more warnings were not logged";
}
