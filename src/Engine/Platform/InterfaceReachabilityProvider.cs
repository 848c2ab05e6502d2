using System.Net;
using System.Net.NetworkInformation;

namespace Velkor.Engine;

/// <summary>
/// Asks the machine's network interfaces: a working wireless-WAN or PPP link counts as the carrier network, any
/// other working interface with an address (loopback aside) as a local network. Given the server the app talks
/// to, it also counts the route to it: a server on this machine (a loopback address or "localhost") is reached
/// through a working loopback interface, so a local server works on a machine with no other network.
/// Reading the machine's interfaces costs about half a millisecond and tens of kilobytes, and the app asks twice a
/// second, so the machine's answer is kept until the system reports a change of addresses or availability.
/// </summary>
public sealed class InterfaceReachabilityProvider : IReachabilityProvider
{
    /// <summary>Changes the system has reported; -1 when it cannot report them, so every question reads again.</summary>
    static int _changes = WatchMachine();

    readonly bool _serverIsLocal;
    readonly Func<IEnumerable<Link>> _links;
    readonly bool _keepUntilChange;
    NetworkReachability _kept;
    int _keptAt = -1;

    /// <param name="server">The address of the server the app depends on; null counts only the outside networks.</param>
    public InterfaceReachabilityProvider(string? server = null)
        : this(server, MachineLinks, keepUntilChange: true)
    {
    }

    /// <param name="servers">The servers the app may use, any of them: one on this machine is reached through loopback.</param>
    /// <param name="links">The interfaces to ask, read at every question; by default the machine's, kept until a change.</param>
    public InterfaceReachabilityProvider(IEnumerable<string> servers, Func<IEnumerable<Link>>? links = null)
        : this(servers.FirstOrDefault(IsOnThisMachine), links ?? MachineLinks, keepUntilChange: links is null)
    {
    }

    /// <param name="server">As above.</param>
    /// <param name="links">The interfaces to ask.</param>
    /// <param name="keepUntilChange">Whether an answer holds until <see cref="NetworkChanged"/> is next called;
    /// otherwise the interfaces are read again at every question.</param>
    public InterfaceReachabilityProvider(string? server, Func<IEnumerable<Link>> links, bool keepUntilChange = false)
    {
        _serverIsLocal = IsOnThisMachine(server);
        _links = links;
        _keepUntilChange = keepUntilChange;
    }

    /// <summary>
    /// Starts watching the machine and reads its interfaces once on a pool thread, so the first question, asked in
    /// the first frames, finds the network code loaded (a few milliseconds). Call it early at start; it returns at once.
    /// </summary>
    public static Task WarmUp() => Task.Run(static () => new InterfaceReachabilityProvider().Current);

    /// <summary>What the provider needs to know of one network interface.</summary>
    public readonly record struct Link(NetworkInterfaceType Type, bool Up, bool HasAddress);

    public NetworkReachability Current
    {
        get
        {
            var changes = Volatile.Read(ref _changes);
            if (_keepUntilChange && changes >= 0 && _keptAt == changes)
            {
                return _kept;
            }
            // The count is taken before reading: a change during the read makes the next question read again. An
            // unreadable answer is not kept.
            if (TryRead(out var reachability) && _keepUntilChange)
            {
                _kept = reachability;
                _keptAt = changes;
            }
            return reachability;
        }
    }

    /// <summary>Called when the system reports that addresses or availability changed, and by a platform that learns
    /// of a change its own way: kept answers are read again.</summary>
    public static void NetworkChanged()
    {
        if (Volatile.Read(ref _changes) >= 0)
        {
            Interlocked.Increment(ref _changes);
        }
    }

    static int WatchMachine()
    {
        try
        {
            NetworkChange.NetworkAddressChanged += (_, _) => NetworkChanged();
            NetworkChange.NetworkAvailabilityChanged += (_, _) => NetworkChanged();
            return 0;
        }
        catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException)
        {
            return -1;
        }
    }

    /// <summary>Asks the interfaces; false, with a warning, when they cannot be read.</summary>
    bool TryRead(out NetworkReachability reachability)
    {
        reachability = NetworkReachability.NotReachable;
        IEnumerable<Link> links;
        try
        {
            links = _links().ToArray();
        }
        catch (NetworkInformationException e)
        {
            Debug.LogWarning($"Network interfaces could not be read: {e.Message}");
            return false;
        }
        foreach (var link in links)
        {
            if (!link.Up || !link.HasAddress)
            {
                continue;
            }
            if (link.Type == NetworkInterfaceType.Loopback)
            {
                reachability = _serverIsLocal ? NetworkReachability.ViaLocalAreaNetwork : reachability;
            }
            else if (link.Type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp)
            {
                reachability = reachability == NetworkReachability.NotReachable ? NetworkReachability.ViaCarrierDataNetwork : reachability;
            }
            else
            {
                reachability = NetworkReachability.ViaLocalAreaNetwork;
                return true;
            }
        }
        return true;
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
