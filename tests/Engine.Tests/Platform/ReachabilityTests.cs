/*
 * Checks how InterfaceReachabilityProvider turns a list of network interfaces and one or more
 * server addresses into a reachability answer. Most tests pass the interfaces in through a
 * delegate, so their results do not depend on the machine, while one test lets the provider look
 * at the real interfaces. The last test covers an answer that is kept: there the static
 * NetworkChanged call has to come between a change of the links and a new answer.
 */
using System.Net.NetworkInformation;
using Link = Velkor.Engine.InterfaceReachabilityProvider.Link;

namespace Velkor.Engine.Tests.Platform;

public class ReachabilityTests
{
    /// <summary>
    /// The three links are up and have an address, so a row that needs a failing one changes a
    /// single property through "with" and tests that condition alone.
    /// </summary>
    static readonly Link Loopback = new(NetworkInterfaceType.Loopback, Up: true, HasAddress: true);
    static readonly Link Ethernet = new(NetworkInterfaceType.Ethernet, Up: true, HasAddress: true);
    static readonly Link Carrier = new(NetworkInterfaceType.Wwanpp, Up: true, HasAddress: true);

    /// <summary>
    /// The order of the links does not decide: Carrier stands before Ethernet in one row and the
    /// answer is still the local network.
    /// </summary>
    public static TheoryData<string?, Link[], NetworkReachability> Cases => new()
    {
        // Only loopback: a server on this machine is reachable, one elsewhere and no server at all are not.
        { "http://127.0.0.1:7888/DLC/", [Loopback], NetworkReachability.ViaLocalAreaNetwork },
        { "http://localhost:9000/DLC/", [Loopback], NetworkReachability.ViaLocalAreaNetwork },
        { "http://[::1]:9000/DLC/", [Loopback], NetworkReachability.ViaLocalAreaNetwork },
        { "http://127.5.6.7/", [Loopback], NetworkReachability.ViaLocalAreaNetwork },
        { "https://cdn.example.com/DLC/", [Loopback], NetworkReachability.NotReachable },
        { null, [Loopback], NetworkReachability.NotReachable },
        // A loopback interface that is down carries nothing, not even to a local server.
        { "http://127.0.0.1:7888/DLC/", [Loopback with { Up = false }], NetworkReachability.NotReachable },
        // Outside networks count as before, whatever the server.
        { "https://cdn.example.com/DLC/", [Loopback, Carrier], NetworkReachability.ViaCarrierDataNetwork },
        { "https://cdn.example.com/DLC/", [Carrier, Ethernet], NetworkReachability.ViaLocalAreaNetwork },
        { null, [Ethernet with { HasAddress = false }], NetworkReachability.NotReachable },
        // A name that only looks local is not.
        { "http://localhost.example.com/", [Loopback], NetworkReachability.NotReachable },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reachability_counts_the_route_to_the_server(string? server, Link[] links, NetworkReachability expected) =>
        Assert.Equal(expected, new InterfaceReachabilityProvider(server, () => links).Current);

    /// <summary>
    /// The expected value comes first because a params array must be the last parameter. The local
    /// server is last in one row and first in another, so its place among the mirrors must not
    /// matter.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.ViaLocalAreaNetwork, "https://cdn.example.com/DLC/", "http://127.0.0.1:7888/DLC/")]
    [InlineData(NetworkReachability.ViaLocalAreaNetwork, "http://localhost:9000/DLC/", "https://cdn.example.com/DLC/")]
    [InlineData(NetworkReachability.NotReachable, "https://cdn.example.com/DLC/", "https://mirror.example.com/DLC/")]
    public void With_mirrors_a_local_one_among_them_is_reached_through_loopback(NetworkReachability expected, params string[] servers) =>
        Assert.Equal(expected, new InterfaceReachabilityProvider(servers, () => [Loopback]).Current);

    /// <summary>
    /// Without a delegate the provider reads the real machine, which may have outside networks too,
    /// so only "not unreachable" can be asserted.
    /// </summary>
    [Fact]
    public void A_loopback_server_is_reachable_on_this_machine() =>
        Assert.NotEqual(NetworkReachability.NotReachable, new InterfaceReachabilityProvider("http://127.0.0.1:7888/DLC/").Current);

    [Fact]
    public void The_machine_s_answer_is_kept_until_the_system_reports_a_change()
    {
        // The lambda captures the variable, not the array, so each later assignment changes what
        // the provider would see if it asked again.
        Link[] links = [Loopback];
        var provider = new InterfaceReachabilityProvider("https://cdn.example.com/DLC/", () => links, keepUntilChange: true);
        Assert.Equal(NetworkReachability.NotReachable, provider.Current);

        // Ethernet would turn the answer into ViaLocalAreaNetwork, so the unchanged result shows
        // that the kept answer is used.
        links = [Loopback, Ethernet];
        Assert.Equal(NetworkReachability.NotReachable, provider.Current);

        InterfaceReachabilityProvider.NetworkChanged();
        Assert.Equal(NetworkReachability.ViaLocalAreaNetwork, provider.Current);

        // A second change shows that the answer is renewed after each notice, not just after the
        // first.
        links = [];
        InterfaceReachabilityProvider.NetworkChanged();
        Assert.Equal(NetworkReachability.NotReachable, provider.Current);
    }
}
