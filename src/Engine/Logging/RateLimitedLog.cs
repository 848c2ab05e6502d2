using System.Diagnostics;
using System.Globalization;

namespace Velkor.Engine;

/// <summary>
/// Warnings about input from outside, at most one line per <see cref="Window"/>: a sender that writes megabytes of
/// bad lines would otherwise make the log larger than what it sent. The first warning of a burst is logged at once;
/// the ones after it in the window are counted, and at the window's end one line gives their count and the last of
/// them. Safe from any thread.
/// </summary>
internal sealed class RateLimitedLog : IDisposable
{
    public static readonly TimeSpan DefaultWindow = TimeSpan.FromSeconds(1);

    readonly Lock _lock = new();
    readonly Timer _timer;
    long _lastLogged;
    bool _loggedAny;
    int _held;
    string? _lastHeld;
    bool _disposed;

    public RateLimitedLog()
        : this(DefaultWindow)
    {
    }

    public RateLimitedLog(TimeSpan window)
    {
        Window = window;
        _timer = new Timer(_ => Flush());
    }

    public TimeSpan Window { get; }

    public void Warn(string message)
    {
        string? summary;
        lock (_lock)
        {
            var now = Stopwatch.GetTimestamp();
            var since = Stopwatch.GetElapsedTime(_lastLogged, now);
            if (_loggedAny && since < Window)
            {
                if (_held++ == 0 && !_disposed)
                {
                    _timer.Change(Window - since, Timeout.InfiniteTimeSpan);
                }
                _lastHeld = message;
                return;
            }
            // The window ended before its timer ran: the count of the last burst comes first.
            summary = TakeSummary();
            _lastLogged = now;
            _loggedAny = true;
        }
        if (summary is not null)
        {
            Debug.LogWarning(summary);
        }
        Debug.LogWarning(message);
    }

    /// <summary>Logs the count and the last of the warnings held back since the last line, if any were.</summary>
    public void Flush()
    {
        string? summary;
        lock (_lock)
        {
            summary = TakeSummary();
            if (summary is not null)
            {
                _lastLogged = Stopwatch.GetTimestamp();
            }
        }
        if (summary is not null)
        {
            Debug.LogWarning(summary);
        }
    }

    /// <summary>The line that reports what was held back, or null when nothing was; the count starts again.</summary>
    string? TakeSummary()
    {
        if (_held == 0)
        {
            return null;
        }
        var summary = string.Create(CultureInfo.InvariantCulture,
            $"{_held} more {(_held == 1 ? "warning was" : "warnings were")} held back within {Window.TotalSeconds:0.###} s; the last: {_lastHeld}");
        _held = 0;
        _lastHeld = null;
        return summary;
    }

    /// <summary>Logs what is held back and stops the timer; warnings after this are still counted and logged by <see cref="Flush"/>.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
        }
        _timer.Dispose();
        Flush();
    }
}
