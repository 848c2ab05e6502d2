using System.Globalization;

namespace Velkor.Engine;

/// <summary>One line of the engine's log, as listeners and sinks receive it.</summary>
public sealed record LogEntry(LogLevel Level, string Message, string? StackTrace, DateTime Time)
{
    public override string ToString()
    {
        // One shape on every machine, so the lines can be read back and matched: a culture's time separator may be a dot.
        // Made in one piece: a list of many small files logs thousands of lines, and each part would be garbage.
        var head = string.Create(CultureInfo.InvariantCulture, $"{Time:HH:mm:ss.fff} {Level switch
        {
            LogLevel.Information => "INFO ",
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            _ => "EXCEP",
        }} {Message}");
        return StackTrace is null ? head : head + Environment.NewLine + StackTrace;
    }
}
