using System.Globalization;

namespace zarn;

/// <summary>
/// Estimates the time an update phase still needs from its progress reports: the rate over the last few seconds,
/// shown only once the reports span long enough to be steady, and changed at most once a second so it reads
/// calmly.
/// </summary>
internal sealed class RemainingTime
{
    /// <summary>Seconds of reports the rate is taken over.</summary>
    public const double Window = 6;

    /// <summary>Seconds of reports needed before any estimate shows.</summary>
    public const double Steady = 3;

    const double Refresh = 1;

    readonly Queue<(double Time, float Progress)> _samples = new();
    double _shownAt = double.NegativeInfinity;
    string _text = "";

    public void Reset()
    {
        _samples.Clear();
        _shownAt = double.NegativeInfinity;
        _text = "";
    }

    /// <summary>A progress report at a time; a report that goes back starts a new phase.</summary>
    public void Add(double time, float progress)
    {
        if (!float.IsFinite(progress) || progress >= 1 || (_samples.Count > 0 && progress < _samples.Last().Progress))
        {
            Reset();
            if (!float.IsFinite(progress) || progress >= 1)
            {
                return;
            }
        }
        _samples.Enqueue((time, progress));
        while (_samples.Count > 2 && time - _samples.Peek().Time > Window)
        {
            _samples.Dequeue();
        }
    }

    /// <summary>Seconds left at the recent rate; null until the reports are steady or while nothing moves.</summary>
    public double? Seconds
    {
        get
        {
            if (_samples.Count < 3)
            {
                return null;
            }
            var (firstTime, firstProgress) = _samples.Peek();
            var (lastTime, lastProgress) = _samples.Last();
            var span = lastTime - firstTime;
            var rate = (lastProgress - firstProgress) / span;
            return span >= Steady && rate > 0 ? (1 - lastProgress) / rate : null;
        }
    }

    /// <summary>The line to show at a time, such as "About 1 min 20 s left · 剩余约 1 分 20 秒"; empty while there is no estimate.</summary>
    public string Text(double now)
    {
        if (Seconds is not { } seconds)
        {
            return _text = "";
        }
        if (_text.Length == 0 || now - _shownAt >= Refresh)
        {
            _shownAt = now;
            _text = Format(seconds);
        }
        return _text;
    }

    public static string Format(double seconds)
    {
        var s = (int)Math.Ceiling(Math.Max(seconds, 1));
        if (s < 60)
        {
            return string.Create(CultureInfo.InvariantCulture, $"About {s} s left · 剩余约 {s} 秒");
        }
        if (s < 3600)
        {
            var (m, r) = (s / 60, s % 60 / 10 * 10);
            return r == 0
                ? string.Create(CultureInfo.InvariantCulture, $"About {m} min left · 剩余约 {m} 分钟")
                : string.Create(CultureInfo.InvariantCulture, $"About {m} min {r} s left · 剩余约 {m} 分 {r} 秒");
        }
        var (h, min) = (s / 3600, s % 3600 / 60);
        return string.Create(CultureInfo.InvariantCulture, $"About {h} h {min} min left · 剩余约 {h} 小时 {min} 分");
    }
}
