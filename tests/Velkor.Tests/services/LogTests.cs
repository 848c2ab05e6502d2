/*
 * Checks that each Log method writes one line at its own level, made of its prefix and the
 * message, with null written as empty text.
 */
using Velkor.Core;
using Velkor.Engine;

namespace Velkor.Tests.services;

public sealed class LogTests
{
    public static TheoryData<Action<object?>, object?, LogLevel, string> Lines => new()
    {
        { Log.Print, "hello", LogLevel.Information, "[Velkor] hello" },
        { Log.PrintWarning, null, LogLevel.Warning, "[Velkor Warnning] " },
        { Log.PrintError, 42, LogLevel.Error, "[Velkor Error] 42" },
        { Log.Print, null, LogLevel.Information, "[Velkor] " },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_level_writes_its_prefix_and_the_text_and_nothing_else(Action<object?> write, object? message, LogLevel level, string line)
    {
        using var engine = new EngineFixture();
        write(message);
        // The filter drops the engine's own lines, while Single still fails if one call writes two
        // prefixed lines.
        var entry = Assert.Single(engine.Log, e => e.Message.StartsWith("[Velkor"));
        Assert.Equal((level, line), (entry.Level, entry.Message));
    }
}
