/*
 * Runs the built player as a child `dotnet` process on a chosen X display and gathers what it
 * prints. The constructor starts the process, and its output callbacks pass each line through
 * `Keep` into one shared list, in order of arrival from both streams. `WaitForLine` polls that
 * list through `Output`, while `WaitForExit` yields the exit code. Disposing ends a player that is
 * still running.
 */
using System.Diagnostics;
using System.Reflection;

namespace Velkor.EndToEnd.Tests;

/// <summary>The built player running in a window on a display, with every line it prints kept.</summary>
sealed class PlayerProcess : IDisposable
{
    readonly Process _process;
    /// <summary>
    /// Doubles as its own lock, because the output callbacks add to it on other threads while the
    /// test reads it.
    /// </summary>
    readonly List<string> _lines = [];

    public PlayerProcess(string display, params string[] arguments)
    {
        var player = Path.Combine(Directory, "velkor-player.dll");
        Assert.True(File.Exists(player), $"the player is not built at {player}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(player);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["DISPLAY"] = display;
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        // Both streams are read continuously, since a player writing to a full, unread pipe would
        // block.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Where the build put the player.</summary>
    public static string Directory => typeof(PlayerProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "PlayerDirectory").Value!;

    public string Output
    {
        get
        {
            lock (_lines)
            {
                return string.Join('\n', _lines);
            }
        }
    }

    /// <summary>Waits for a printed line that contains the text; fails the test on time-out or exit.</summary>
    public void WaitForLine(string text, int seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!Output.Contains(text))
        {
            Assert.True(DateTime.UtcNow < deadline, $"the player did not print \"{text}\" within {seconds} s:\n{Output}");
            // The text is looked for again after the exit check: the line may have arrived since
            // the loop's own test, just before the player ended.
            Assert.False(_process.HasExited && !Output.Contains(text), $"the player ended before printing \"{text}\":\n{Output}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Waits for the player to end and returns its exit code.</summary>
    public int WaitForExit(int seconds = 60)
    {
        Assert.True(_process.WaitForExit(seconds * 1000), $"the player did not end within {seconds} s:\n{Output}");
        // The timed overload can return before the redirected output is fully read; this one also
        // waits for the last lines, so `Output` is complete afterwards.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    void Keep(string? line)
    {
        // A null line marks the end of a stream.
        if (line is not null)
        {
            lock (_lines)
            {
                _lines.Add(line);
            }
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}
