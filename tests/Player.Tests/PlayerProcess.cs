using System.Diagnostics;
using System.Reflection;

namespace Velkor.Player.Tests;

/// <summary>The headless player as a process of its own, with every line it prints kept.</summary>
sealed class PlayerProcess : IDisposable
{
    readonly Process _process;
    readonly List<string> _lines = [];

    public PlayerProcess(string playerDirectory, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(playerDirectory, "velkor-player.dll"));
        start.ArgumentList.Add("--headless");
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Where the build put the player.</summary>
    public static string BuiltDirectory => typeof(PlayerProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "PlayerDirectory").Value!;

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToList();
            }
        }
    }

    public string Output => string.Join('\n', Lines);

    /// <summary>Waits for a printed line that satisfies <paramref name="match"/>; false on time-out or exit.</summary>
    public bool WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (Lines.Any(match))
            {
                return true;
            }
            if (_process.HasExited)
            {
                return Lines.Any(match);
            }
            Thread.Sleep(2);
        }
        return false;
    }

    /// <summary>The exit code once the process has ended by itself; null when it is still running after the time-out.</summary>
    public int? WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout) ? _process.ExitCode : null;

    /// <summary>Ends the process at once, as the system does to an app it kills: no clean-up runs.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }
        _process.WaitForExit();
    }

    void Keep(string? line)
    {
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
        Kill();
        _process.Dispose();
    }
}
