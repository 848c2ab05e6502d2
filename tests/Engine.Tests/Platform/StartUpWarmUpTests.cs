/*
 * Checks that the task returned by StartUpWarmUp.Start stays incomplete while one of the app's
 * warm-ups is pending, then ends with the other having run exactly once and the log empty.
 */
namespace Velkor.Engine.Tests.Platform;

public class StartUpWarmUpTests
{
    [Fact]
    public async Task The_list_runs_the_app_s_warm_ups_once_beside_the_engine_s_and_ends_when_all_have_writing_no_line()
    {
        using var f = new EngineFixture();
        var first = 0;
        var slow = new TaskCompletionSource();

        var all = StartUpWarmUp.Start(() => Task.Run(() => Interlocked.Increment(ref first)), () => slow.Task);

        // The delay gives a task that wrongly ignored the slow warm-up time to complete before it
        // is checked.
        await Task.Delay(50);
        Assert.False(all.IsCompleted);
        slow.SetResult();
        await all.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(1, first);
        Assert.Empty(f.Log);
    }
}
