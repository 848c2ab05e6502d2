using Velkor.Engine;
using zarn;

namespace Velkor.Tests.update;

/// <summary>The estimate of the time left, as the update screen's line shows it while progress is reported.</summary>
public sealed class RemainingTimeTests : IDisposable
{
    readonly UpdateFlow _flow = new();
    readonly UpdateScreen _screen;

    public RemainingTimeTests()
    {
        _screen = new SceneObject("Canvas").AddComponent<UpdateScreen>();
        _screen.remaining = new SceneObject("Remaining").AddComponent<Text>();
        _flow.Engine.Frames(1);
    }

    public void Dispose() => _flow.Dispose();

    /// <summary>A progress report, then a frame of the given length; the line the screen shows after it.</summary>
    string Report(float progress, double frame = 0.5)
    {
        _screen.OnProgress(progress);
        _flow.Engine.Frames(1, frame);
        return _screen.remaining!.Value;
    }

    /// <summary>Reports every half second for a while at a steady rate (per second) from a start value; the last
    /// frame is long enough that the line shows the last report's estimate.</summary>
    string Steady(double seconds, double rate = 0.02, float from = 0)
    {
        var line = "";
        for (var t = 0.0; t <= seconds + 1e-9; t += 0.5)
        {
            line = Report(from + (float)(rate * t), t + 0.5 > seconds + 1e-9 ? 1.5 : 0.5);
        }
        return line;
    }

    [Fact]
    public void A_steady_rate_gives_the_time_left_and_too_short_a_run_gives_none()
    {
        Assert.Equal("", Steady(2));
        // From 4 %, ten seconds at 2 % a second leave 76 %: 38 s.
        Assert.Equal("About 38 s left · 剩余约 38 秒", Steady(10, from: 0.04f));
    }

    [Fact]
    public void A_report_that_goes_back_starts_over()
    {
        Assert.StartsWith("About ", Steady(10, from: 0.5f));

        Assert.Equal("", Report(0.1f));
    }

    [Fact]
    public void The_end_of_a_phase_clears_the_line()
    {
        Assert.StartsWith("About ", Steady(10));

        Assert.Equal("", Report(1));
    }

    [Fact]
    public void Nothing_moving_gives_no_estimate() => Assert.Equal("", Steady(10, rate: 0, from: 0.3f));

    [Fact]
    public void The_line_changes_at_most_once_a_second()
    {
        var first = Steady(10);

        Assert.Equal(first, Report(0.5f, frame: 0.3));
        _flow.Engine.Frames(1, 0.8);
        Assert.NotEqual(first, _screen.remaining!.Value);
    }

    [Theory]
    [InlineData(0.2, "About 1 s left · 剩余约 1 秒")]
    [InlineData(58.6, "About 59 s left · 剩余约 59 秒")]
    [InlineData(59.6, "About 1 min left · 剩余约 1 分钟")]
    [InlineData(85, "About 1 min 20 s left · 剩余约 1 分 20 秒")]
    [InlineData(7300, "About 2 h 1 min left · 剩余约 2 小时 1 分")]
    public void Times_read_in_whole_units(double secondsLeft, string line)
    {
        // From nothing at a steady rate, 10 s of reports leave 1/rate - 10 seconds.
        Assert.Equal(line, Steady(10, rate: 1 / (secondsLeft + 10)));
    }
}
