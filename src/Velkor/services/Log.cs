using Velkor.Engine;

namespace Velkor.Core;

/// <summary>
/// The shell's and the scripts' logging helper: one fixed prefix per level, then the message's text, handed to the
/// engine's log. Nothing else is added, so log readers can match on the prefixes. Any thread.
/// </summary>
public static class Log
{
    public const string PrintPrefix = "[Velkor] ";

    // The spelling is the one log readers already match on; it stays as it is.
    public const string WarningPrefix = "[Velkor Warnning] ";

    public const string ErrorPrefix = "[Velkor Error] ";

    public static void Print(object? message) => Debug.Log(PrintPrefix + message);

    public static void PrintWarning(object? message) => Debug.LogWarning(WarningPrefix + message);

    public static void PrintError(object? message) => Debug.LogError(ErrorPrefix + message);
}
