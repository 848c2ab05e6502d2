/*
 * Plays updates through UpdateFlow frame by frame and interrupts them with a lost network, failed
 * downloads or a lost focus. Each test sets up the server, runs until the download or the box is
 * in the state it needs, queues focus changes on the engine's backend and lets frames pass. What
 * must not have happened is then read from the server's request count or from the length of the
 * temporary file.
 */
using Velkor.Engine;
using zarn;

namespace Velkor.Tests.update;

/// <summary>
/// A box that asks the user during the downloads waits for the user (the one that says the network is gone, also
/// for the network), not for the focus, and its "exit" ends the app as a failure.
/// </summary>
public sealed class InterruptionBoxTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts with a flow of its own, which
    /// Dispose ends.
    /// </summary>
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
        // The step is tested first, so downloads[0] is read only once the download step is
        // reached. Stopping just past 50,000 of 600,000 bytes leaves a transfer to interrupt.
        _flow.RunUntil(() => _flow.Updater!.step == Updater.Step.Download && _flow.Downloader.downloads[0].position > 50_000);
        _flow.Reachability.Current = NetworkReachability.NotReachable;
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is { ActiveSelf: true });
        var requests = _flow.Server.RequestsSeen.Count;

        _flow.Engine.Backend.QueueFocus(false);
        // The loss gets frames of its own before the return is queued, so the two are not handled
        // in one go.
        _flow.Frames(3);
        _flow.Engine.Backend.QueueFocus(true);
        // The test expects nothing to happen, so enough frames must pass for a wrong close or a
        // new request to show.
        _flow.Frames(30);

        Assert.True(UpdateFlow.Box("Notice") is { ActiveSelf: true }, "the box that says the network is gone was closed by the focus");
        var box = UpdateFlow.Box("Notice")!;
        Assert.Equal("Unable to find network, please make sure the phone is connected to the Internet", UpdateFlow.BoxText(box, "Content/Text"));
        Assert.Equal(("sure", "exit"), (UpdateFlow.BoxText(box, "Buttons/Ok/Text"), UpdateFlow.BoxText(box, "Buttons/No/Text")));
        Assert.Equal(requests, _flow.Server.RequestsSeen.Count);

        // The network's return still closes it and the update completes.
        _flow.Reachability.Current = NetworkReachability.ViaLocalAreaNetwork;
        _flow.RunUntilComplete();
        Assert.False(UpdateFlow.Box("Notice") is { ActiveSelf: true });
    }

    [Fact]
    public void Focus_lost_and_regained_under_a_failed_download_box_keeps_it_and_its_exit_ends_the_app_as_a_failure()
    {
        var v1 = _flow.Publish(1, ("a.bundle", new byte[3000]));
        // The list is served, its disk is not: every try fails until the box asks.
        _flow.Server.AddFile("Linux/ver", File.ReadAllBytes(Path.Combine(v1, "ver")));
        _flow.Start();
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is { ActiveSelf: true }, limit: 6000);
        Assert.Equal("Failed to download res, please check the network and try again", UpdateFlow.BoxText(UpdateFlow.Box("Notice")!, "Content/Text"));
        // Counted once the tries have ended in the box: a higher number later would mean that the
        // focus had started the fetching again.
        var requests = _flow.Server.RequestsSeen.Count;

        _flow.Engine.Backend.QueueFocus(false);
        _flow.Frames(3);
        _flow.Engine.Backend.QueueFocus(true);
        _flow.Frames(60);

        Assert.True(UpdateFlow.Box("Notice") is { ActiveSelf: true }, "the focus closed the box that waits for the user's answer");
        Assert.Equal(requests, _flow.Server.RequestsSeen.Count);
        // The box is still unanswered here; its "No" button must both request the quit and mark it
        // as a failure.
        UpdateFlow.Press(UpdateFlow.Box("Notice")!, "No");
        Assert.True(_flow.Engine.Runtime.IsQuitRequested);
        Assert.True(_flow.Engine.Runtime.IsQuitOnFailure);
    }

    [Fact]
    public void After_the_network_returned_losing_the_focus_still_stops_the_downloads()
    {
        _flow.Mode = "slow";
        var content = new byte[900_000];
        new Random(10).NextBytes(content);
        _flow.Serve(_flow.Publish(1, ("big.bundle", content)));
        _flow.Start();
        _flow.RunUntil(() => _flow.Updater!.step == Updater.Step.Download && _flow.Downloader.downloads[0].position > 50_000);
        _flow.Reachability.Current = NetworkReachability.NotReachable;
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is { ActiveSelf: true });
        _flow.Reachability.Current = NetworkReachability.ViaLocalAreaNetwork;
        // A box that is gone and one that is only hidden both count as closed.
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is null or { ActiveSelf: false });
        var resumedAt = _flow.Downloader.downloads[0].position;
        // Another 50,000 bytes prove that the transfer runs again; without them a download that
        // never resumed would pass the length check below.
        _flow.RunUntil(() => _flow.Downloader.downloads[0].position > resumedAt + 50_000);

        _flow.Engine.Backend.QueueFocus(false);
        _flow.Frames(2);
        // Holds the download itself, so both lengths come from the same temporary file even if the
        // list changes after the focus is lost.
        var held = _flow.Downloader.downloads[0];
        var position = new FileInfo(held.tempPath).Length;
        _flow.Frames(20);

        Assert.Equal(position, new FileInfo(held.tempPath).Length);
        // A finished file would stand still too, so the equal lengths prove a stop only while they
        // are short of 900,000 bytes.
        Assert.True(position < content.Length, "the download ended before the focus went");
    }
}
