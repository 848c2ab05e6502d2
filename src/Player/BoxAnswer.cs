namespace Velkor.Player;

/// <summary>Which button a player without a window presses on every message box.</summary>
public enum BoxAnswer
{
    /// <summary>The first button ("retry", "sure").</summary>
    Ok,

    /// <summary>The second button ("exit").</summary>
    No,
}
