using System.Diagnostics;

namespace Velkor.Engine.Testing;

/// <summary>
/// A built program of the repository (the player, the velkor tool) run with <c>dotnet</c> as a process of its own,
/// with every line it prints, output and errors, kept in the order they came.
/// </summary>
public sealed class ProgramProcess : IDisposable
{
    readonly Process _process;
    readonly List<string> _lines = [];

    /// <param name="dll">The program's main assembly.</param>
    /// <param name="arguments">Its command line.</param>
    /// <param name="environment">Variables to set for it; a null value removes one the caller's environment has.</param>
    public ProgramProcess(string dll, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null)
    {
        if (!File.Exists(dll))
        {
            throw new FileNotFoundException($"the program is not built at {dll}", dll);
        }
        var start = new ProcessStartInfo("dotnet");
        start.ArgumentList.Add(dll);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        _process = Launch(start, environment, _lines);
    }

    ProgramProcess(ProcessStartInfo start, IReadOnlyDictionary<string, string?>? environment) =>
        _process = Launch(start, environment, _lines);

    /// <summary>A bash script run in <paramref name="directory"/>, stopping at its first failing command.</summary>
    public static ProgramProcess Bash(string script, string directory, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo("bash") { WorkingDirectory = directory };
        start.ArgumentList.Add("-euo");
        start.ArgumentList.Add("pipefail");
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        return new ProgramProcess(start, environment);
    }

    static Process Launch(ProcessStartInfo start, IReadOnlyDictionary<string, string?>? environment, List<string> lines)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => Keep(lines, e.Data);
        process.ErrorDataReceived += (_, e) => Keep(lines, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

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

    public bool HasExited => _process.HasExited;

    /// <summary>Waits for a printed line that satisfies <paramref name="match"/>; false on time-out or when the program
    /// ended without printing one.</summary>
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
                // The last lines may still be on their way from the pipes.
                _process.WaitForExit();
                return Lines.Any(match);
            }
            Thread.Sleep(2);
        }
        return false;
    }

    /// <summary>The exit code once the program has ended by itself; null when it still runs after the time-out.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            return null;
        }
        // Waits for the pipes too, so every line is kept.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Ends the program and what it started at once, as the system does to an app it kills: no clean-up runs.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }
        _process.WaitForExit();
    }

    static void Keep(List<string> lines, string? line)
    {
        if (line is not null)
        {
            lock (lines)
            {
                lines.Add(line);
            }
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
