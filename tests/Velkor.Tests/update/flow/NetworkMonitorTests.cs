/*
 * Checks when NetworkMonitor reports a change of reachability, by feeding it a state the test
 * controls and running the engine in frames of 0.1 s. A listener notes the scene time and the
 * state of each report, and the tests compare these notes with the expected sample times. The
 * provider is set before the monitor is added, so the state it starts from is known.
 */
using Velkor.Engine;
using zarn;

namespace Velkor.Tests.update;

public class NetworkMonitorTests
{
    /// <summary>
    /// Keeps the scene time with each state, since the tests check when a report comes as well as
    /// what it says.
    /// </summary>
    sealed class Listener : INetworkMonitorListener
    {
        public readonly List<(double Time, NetworkReachability State)> Changes = [];

        public void OnReachablityChanged(NetworkReachability reachability) => Changes.Add((Time.SceneTime, reachability));
    }

    // Frames of 0.1 s; each step sets the reachability before that frame runs.
    public static TheoryData<string, float, NetworkReachability[], string> Cases => new()
    {
        {
            "a change is reported at the first sample half a second after the last",
            0.5f,
            [NetworkReachability.ViaLocalAreaNetwork, .. Enumerable.Repeat(NetworkReachability.NotReachable, 10)],
            "0.6:NotReachable"
        },
        {
            "a loss that ends before the next sample is never reported",
            0.5f,
            [NetworkReachability.ViaLocalAreaNetwork, NetworkReachability.ViaLocalAreaNetwork, NetworkReachability.NotReachable,
             NetworkReachability.NotReachable, NetworkReachability.ViaLocalAreaNetwork, NetworkReachability.ViaLocalAreaNetwork,
             NetworkReachability.ViaLocalAreaNetwork, NetworkReachability.ViaLocalAreaNetwork],
            ""
        },
        {
            "local network to carrier network counts as a change",
            0.5f,
            [NetworkReachability.ViaLocalAreaNetwork, .. Enumerable.Repeat(NetworkReachability.ViaCarrierDataNetwork, 6)],
            "0.6:ViaCarrierDataNetwork"
        },
        {
            "with a sample time of 0 every frame is sampled",
            0f,
            [NetworkReachability.ViaLocalAreaNetwork, NetworkReachability.NotReachable, NetworkReachability.ViaLocalAreaNetwork],
            "0.2:NotReachable 0.3:ViaLocalAreaNetwork"
        },
    };

    /// <summary>
    /// State i is in force during the frame that ends at 0.1 × (i + 1) s. With an interval of 0.5
    /// the samples fall at 0.1, 0.6 and 1.1: a loss from 0.2 on is reported at 0.6 and not again at
    /// 1.1, while one seen only at 0.3 and 0.4 falls between two samples. The starting state is not
    /// reported.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Changes_are_sampled_at_the_interval(string why, float sampleTime, NetworkReachability[] states, string expected)
    {
        using var f = new EngineFixture();
        var reachability = new FixedReachabilityProvider(states[0]);
        Application.ReachabilityProvider = reachability;
        var monitor = new SceneObject("monitor").AddComponent<NetworkMonitor>();
        monitor.sampleTime = sampleTime;
        var listener = new Listener();
        monitor.listener = listener;

        foreach (var state in states)
        {
            reachability.Current = state;
            f.Frames(1, 0.1);
        }

        // One decimal hides the rounding error of the summed frame times; no reports at all give
        // the empty string.
        Assert.True(expected == string.Join(' ', listener.Changes.Select(c => $"{c.Time:0.0}:{c.State}")), why);
    }

    [Fact]
    public void A_change_while_stopped_shows_at_the_first_sample_after_the_restart()
    {
        using var f = new EngineFixture();
        var reachability = new FixedReachabilityProvider(NetworkReachability.ViaLocalAreaNetwork);
        Application.ReachabilityProvider = reachability;
        var monitor = new SceneObject("monitor").AddComponent<NetworkMonitor>();
        var listener = new Listener();
        monitor.listener = listener;
        f.Frames(1, 0.1);

        monitor.Stop();
        reachability.Current = NetworkReachability.NotReachable;
        f.Frames(10, 0.1);
        Assert.Empty(listener.Changes);
        // The interval starts anew here: four frames reach 1.5 s, still without a sample, and the
        // next two cover 1.6 and 1.7 s, hence the range checked below.
        monitor.Restart(); // at 1.1 s
        f.Frames(4, 0.1);
        Assert.Empty(listener.Changes);
        f.Frames(2, 0.1);

        var change = Assert.Single(listener.Changes);
        Assert.Equal(NetworkReachability.NotReachable, change.State);
        Assert.InRange(change.Time, 1.59, 1.71);
    }

    [Fact]
    public void Without_a_listener_the_change_is_recorded_and_not_reported_later()
    {
        using var f = new EngineFixture();
        var reachability = new FixedReachabilityProvider(NetworkReachability.ViaLocalAreaNetwork);
        Application.ReachabilityProvider = reachability;
        var monitor = new SceneObject("monitor").AddComponent<NetworkMonitor>();
        f.Frames(1, 0.1);
        reachability.Current = NetworkReachability.NotReachable;
        // Runs to 0.7 s, past the sample at 0.6 that takes in the loss while nobody listens.
        f.Frames(6, 0.1);

        var listener = new Listener();
        monitor.listener = listener;
        // Runs to 1.3 s, past the sample at 1.1, which finds the state already recorded and so has
        // nothing to report.
        f.Frames(6, 0.1);

        Assert.Empty(listener.Changes);
    }
}
