/*
 * Waits up to ten seconds for the logging warm-up, then checks that it logged nothing and that the
 * next message arrives unchanged.
 */
namespace Velkor.Engine.Tests.Platform;

public class DebugWarmUpTests
{
    [Fact]
    public async Task The_warm_up_writes_no_line_and_the_first_line_after_it_is_whole()
    {
        using var f = new EngineFixture();

        await Debug.WarmUp().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Empty(f.Log);

        Debug.Log("first");
        Assert.Equal("first", Assert.Single(f.Log).Message);
    }
}
