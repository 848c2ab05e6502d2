namespace Velkor.Engine;

/// <summary>
/// Class-wide services (caches, pools, queues kept in static fields) outlive a runtime unless someone empties them.
/// Each registers its reset here once, and every reset runs when a runtime ends, after its objects are destroyed,
/// so the next runtime in the same process (every test makes its own) starts clean.
/// </summary>
public static class ClassWideReset
{
    static readonly List<Action> Resets = [];

    /// <summary>Adds a reset; the same delegate registered twice runs once. Any thread.</summary>
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Resets)
        {
            if (!Resets.Contains(reset))
            {
                Resets.Add(reset);
            }
        }
    }

    /// <summary>Runs every reset in the order registered; one that fails is logged and the others still run.</summary>
    internal static void RunAll()
    {
        Action[] resets;
        lock (Resets)
        {
            resets = [.. Resets];
        }
        foreach (var reset in resets)
        {
            try
            {
                reset();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
