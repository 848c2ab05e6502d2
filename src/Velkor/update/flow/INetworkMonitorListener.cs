using Velkor.Engine;

namespace zarn;

/// <summary>Told by the network monitor when the device's network reachability has changed.</summary>
public interface INetworkMonitorListener
{
    void OnReachablityChanged(NetworkReachability reachability);
}
