using zarn;

namespace Velkor.Tests.update;

public class RemainingTimeTests
{
    /// <summary>Reports every half second at a steady 2 % a second from a start value.</summary>
    static RemainingTime Steady(double seconds, float from = 0)
    {
        var estimate = new RemainingTime();
        for (var t = 0.0; t <= seconds + 1e-9; t += 0.5)
        {
            estimate.Add(t, from + (float)(0.02 * t));
        }
        return estimate;
    }

    [Fact]
    public void A_steady_rate_gives_the_time_left_and_too_short_a_run_gives_none()
    {
        Assert.Null(Steady(2).Seconds);
        // After 10 s at 2 % a second 80 % is left: 40 s.
        Assert.Equal(40, Steady(10).Seconds!.Value, 0.5);
        Assert.Equal("About 40 s left · 剩余约 40 秒", Steady(10).Text(10));
    }

    [Fact]
    public void A_report_that_goes_back_starts_over_and_the_end_clears_it()
    {
        var estimate = Steady(10, from: 0.5f);
        estimate.Add(11, 0.1f);
        Assert.Null(estimate.Seconds);

        var ended = Steady(10);
        ended.Add(11, 1);
        Assert.Null(ended.Seconds);
        Assert.Equal("", ended.Text(11));
    }

    [Fact]
    public void Nothing_moving_gives_no_estimate()
    {
        var estimate = new RemainingTime();
        for (var t = 0; t < 10; t++)
        {
            estimate.Add(t, 0.3f);
        }
        Assert.Null(estimate.Seconds);
    }

    [Fact]
    public void The_line_changes_at_most_once_a_second()
    {
        var estimate = Steady(10);
        var first = estimate.Text(10);
        estimate.Add(10.5, 0.5f);
        Assert.Equal(first, estimate.Text(10.5));
        Assert.NotEqual(first, estimate.Text(11.1));
    }

    [Theory]
    [InlineData(0.2, "About 1 s left · 剩余约 1 秒")]
    [InlineData(59, "About 59 s left · 剩余约 59 秒")]
    [InlineData(60, "About 1 min left · 剩余约 1 分钟")]
    [InlineData(85, "About 1 min 20 s left · 剩余约 1 分 20 秒")]
    [InlineData(7300, "About 2 h 1 min left · 剩余约 2 小时 1 分")]
    public void Times_read_in_whole_units(double seconds, string line) => Assert.Equal(line, RemainingTime.Format(seconds));
}
