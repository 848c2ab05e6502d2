namespace Velkor.Engine;

/// <summary>Like <see cref="WaitForSeconds"/>, on the real clock, which pauses of game time do not stop.</summary>
public sealed class WaitForSecondsRealtime(double seconds)
{
    public double Seconds { get; } = seconds;
}
