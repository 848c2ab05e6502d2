using System.Net.NetworkInformation;

namespace Velkor.Engine;

/// <summary>
/// Asks the machine's network interfaces: a working wireless-WAN or PPP link counts as the carrier network, any
/// other working interface with an address (loopback aside) as a local network.
/// </summary>
public sealed class InterfaceReachabilityProvider : IReachabilityProvider
{
    public NetworkReachability Current
    {
        get
        {
            var best = NetworkReachability.NotReachable;
            NetworkInterface[] interfaces;
            try
            {
                interfaces = NetworkInterface.GetAllNetworkInterfaces();
            }
            catch (NetworkInformationException e)
            {
                Debug.LogWarning($"Network interfaces could not be read: {e.Message}");
                return best;
            }
            foreach (var nic in interfaces)
            {
                if (nic.OperationalStatus != OperationalStatus.Up
                    || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback
                    || nic.GetIPProperties().UnicastAddresses.Count == 0)
                {
                    continue;
                }
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp)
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
}
