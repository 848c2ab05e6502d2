/*
 * Downloads one 600,000-byte file in slow mode and checks the values the bar was given.
 */
namespace Velkor.Tests.update;

/// <summary>The screen's bar follows the downloads: the share of what was to fetch that has arrived.</summary>
public sealed class DownloadProgressTests : IDisposable
{
    readonly UpdateFlow _flow = new();

    public void Dispose() => _flow.Dispose();

    [Fact]
    public void The_bar_moves_through_the_downloads_and_never_leaves_its_track()
    {
        _flow.Mode = "slow";
        var content = new byte[600_000];
        new Random(12).NextBytes(content);
        _flow.Serve(_flow.Publish(1, ("big.bundle", content)));
        _flow.Start();
        _flow.RunUntilComplete();

        Assert.All(_flow.Screen.Progress, p => Assert.InRange(p, 0f, 1f));
        // The ends are left out, since a bar that jumped from 0 to 1 would show them too.
        var during = _flow.Screen.Progress.Where(p => p is > 0 and < 1).ToList();
        Assert.True(during.Count >= 3, $"the bar showed {during.Count} steps of a 600 KB download");
        // Equal to its sorted copy means it never fell; repeated values pass.
        Assert.Equal(during.Order(), during);
    }
}
