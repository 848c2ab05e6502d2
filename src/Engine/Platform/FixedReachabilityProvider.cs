namespace Velkor.Engine;

/// <summary>A reachability that stays what it is told, for tests and for players run against a loopback server.</summary>
public sealed class FixedReachabilityProvider(NetworkReachability reachability) : IReachabilityProvider
{
    public NetworkReachability Current { get; set; } = reachability;
}
