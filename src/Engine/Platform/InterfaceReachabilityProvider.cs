using System.Net;
using System.Net.NetworkInformation;

namespace Velkor.Engine;

/// <summary>
/// Asks the machine's network interfaces: a working wireless-WAN or PPP link counts as the carrier network, any
/// other working interface with an address (loopback aside) as a local network. Given the server the app talks
/// to, it also counts the route to it: a server on this machine (a loopback address or "localhost") is reached
/// through a working loopback interface, so a local server works on a machine with no other network.
/// </summary>
public sealed class InterfaceReachabilityProvider : IReachabilityProvider
{
    readonly bool _serverIsLocal;
    readonly Func<IEnumerable<Link>> _links;

    /// <param name="server">The address of the server the app depends on; null counts only the outside networks.</param>
    public InterfaceReachabilityProvider(string? server = null)
        : this(server, MachineLinks)
    {
    }

    /// <param name="server">As above.</param>
    /// <param name="links">The interfaces to ask, read again at every question.</param>
    public InterfaceReachabilityProvider(string? server, Func<IEnumerable<Link>> links)
    {
        _serverIsLocal = IsOnThisMachine(server);
        _links = links;
    }

    /// <summary>What the provider needs to know of one network interface.</summary>
    public readonly record struct Link(NetworkInterfaceType Type, bool Up, bool HasAddress);

    public NetworkReachability Current
    {
        get
        {
            var best = NetworkReachability.NotReachable;
            IEnumerable<Link> links;
            try
            {
                links = _links().ToArray();
            }
            catch (NetworkInformationException e)
            {
                Debug.LogWarning($"Network interfaces could not be read: {e.Message}");
                return best;
            }
            foreach (var link in links)
            {
                if (!link.Up || !link.HasAddress)
                {
                    continue;
                }
                if (link.Type == NetworkInterfaceType.Loopback)
                {
                    best = _serverIsLocal ? NetworkReachability.ViaLocalAreaNetwork : best;
                }
                else if (link.Type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp)
                {
                    best = best == NetworkReachability.NotReachable ? NetworkReachability.ViaCarrierDataNetwork : best;
                }
                else
                {
                    return NetworkReachability.ViaLocalAreaNetwork;
                }
            }
            return best;
        }
    }

    /// <summary>Whether the address names this machine: a loopback address, or "localhost" and its sub-domains.</summary>
    internal static bool IsOnThisMachine(string? server)
    {
        if (server is null || !Uri.TryCreate(server, UriKind.Absolute, out var uri))
        {
            return false;
        }
        var host = uri.IdnHost;
        return host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase)
            || (IPAddress.TryParse(uri.HostNameType == UriHostNameType.IPv6 ? uri.Host.Trim('[', ']') : host, out var address) && IPAddress.IsLoopback(address));
    }

    static IEnumerable<Link> MachineLinks() =>
        NetworkInterface.GetAllNetworkInterfaces().Select(nic => new Link(
            nic.NetworkInterfaceType, IsWorking(nic),
            nic.GetIPProperties().UnicastAddresses.Count > 0));

    // Linux reports its loopback interface's state as unknown although it carries traffic.
    static bool IsWorking(NetworkInterface nic) =>
        nic.OperationalStatus == OperationalStatus.Up
        || (nic.OperationalStatus == OperationalStatus.Unknown && nic.NetworkInterfaceType == NetworkInterfaceType.Loopback);
}
