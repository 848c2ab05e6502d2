namespace Velkor.Engine;

/// <summary>How the device can reach the network; every value but <see cref="NotReachable"/> counts as reachable.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ViaCarrierDataNetwork = 1,
    ViaLocalAreaNetwork = 2,
}
