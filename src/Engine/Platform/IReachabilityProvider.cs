namespace Velkor.Engine;

/// <summary>Answers how the network can be reached right now; tests and players swap in their own.</summary>
public interface IReachabilityProvider
{
    NetworkReachability Current { get; }
}
