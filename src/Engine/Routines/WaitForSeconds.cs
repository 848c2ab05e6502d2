namespace Velkor.Engine;

/// <summary>Yielded by a routine: resume in the first frame whose game clock has moved on by this many seconds.</summary>
public sealed class WaitForSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}
