/*
 * Cuts the network in the middle of a slow download, waits for the box, then takes the focus away
 * and gives it back. The box must stay with its text and the server must see no new request; only
 * then does the network return, which has to close the box and let the update finish.
 */
using Velkor.Engine;
using zarn;

namespace Velkor.Tests.update;

/// <summary>The box that says the network is gone waits for the network or for the user, not for the focus.</summary>
public sealed class NetworkBoxTests : IDisposable
{
    readonly UpdateFlow _flow = new();

    public void Dispose() => _flow.Dispose();

    [Fact]
    public void Focus_lost_and_regained_while_the_network_is_gone_keeps_its_box_and_fetches_nothing()
    {
        _flow.Mode = "slow";
        var content = new byte[600_000];
        new Random(9).NextBytes(content);
        _flow.Serve(_flow.Publish(1, ("big.bundle", content)));
        _flow.Start();
        _flow.RunUntil(() => _flow.Updater!.step == Updater.Step.Download && _flow.Downloader.downloads[0].position > 50_000);
        _flow.Reachability.Current = NetworkReachability.NotReachable;
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is { ActiveSelf: true });
        // Taken after the box is up, so requests made before the loss do not count against the
        // focus.
        var requests = _flow.Server.RequestsSeen.Count;

        _flow.Engine.Backend.QueueFocus(false);
        _flow.Frames(3);
        _flow.Engine.Backend.QueueFocus(true);
        // Time for a wrong reaction to the regained focus to reach the box or the server.
        _flow.Frames(30);

        Assert.True(UpdateFlow.Box("Notice") is { ActiveSelf: true }, "the box that says the network is gone was closed by the focus");
        Assert.Equal("Unable to find network, please make sure the phone is connected to the Internet",
            UpdateFlow.BoxText(UpdateFlow.Box("Notice")!, "Content/Text"));
        Assert.Equal(requests, _flow.Server.RequestsSeen.Count);

        // The network's return still closes it and the update completes.
        _flow.Reachability.Current = NetworkReachability.ViaLocalAreaNetwork;
        _flow.RunUntilComplete();
        Assert.False(UpdateFlow.Box("Notice") is { ActiveSelf: true });
    }
}
