namespace Velkor.Engine;

/// <summary>Where the frame loop reads the time, in seconds from an arbitrary start.</summary>
public interface IClock
{
    double Now { get; }
}
