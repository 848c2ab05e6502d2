using System.Diagnostics;
using System.Reflection;

namespace Velkor.EndToEnd.Tests;

/// <summary>A built program of the repository (the player in a window, the velkor tool), with every line it prints kept.</summary>
sealed class AppProcess : IDisposable
{
    readonly Process _process;
    readonly List<string> _lines = [];

    AppProcess(string dll, string? display, string[] arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        Assert.True(File.Exists(dll), $"the program is not built at {dll}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }
        // A server named by the caller's own environment must not leak into a test's player.
        start.Environment.Remove("VELKOR_SERVER");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Where the build put the player.</summary>
    public static string PlayerDirectory => BuildDirectory("PlayerDirectory");

    /// <summary>The player on a display.</summary>
    public static AppProcess Player(string display, params string[] arguments) =>
        new(Path.Combine(PlayerDirectory, "velkor-player.dll"), display, arguments);

    /// <summary>A copy of the player, in another folder, on a display.</summary>
    public static AppProcess PlayerAt(string dll, string display, params string[] arguments) => new(dll, display, arguments);

    /// <summary>A copy of the player, in another folder, on a display, with extra environment variables.</summary>
    public static AppProcess PlayerAt(string dll, string display, IReadOnlyDictionary<string, string> environment, params string[] arguments) =>
        new(dll, display, arguments, environment);

    /// <summary>The player without a window, with extra environment variables.</summary>
    public static AppProcess HeadlessPlayer(IReadOnlyDictionary<string, string> environment, params string[] arguments) =>
        new(Path.Combine(PlayerDirectory, "velkor-player.dll"), null, ["--headless", .. arguments], environment);

    /// <summary>The velkor command line.</summary>
    public static AppProcess Tool(params string[] arguments) =>
        new(Path.Combine(BuildDirectory("ToolsDirectory"), "Velkor.Tools.dll"), null, arguments);

    /// <summary>The velkor command line with extra environment variables.</summary>
    public static AppProcess Tool(IReadOnlyDictionary<string, string> environment, params string[] arguments) =>
        new(ToolDll, null, arguments, environment);

    public static string ToolDll => Path.Combine(BuildDirectory("ToolsDirectory"), "Velkor.Tools.dll");

    public static string PlayerDll => Path.Combine(PlayerDirectory, "velkor-player.dll");

    static string BuildDirectory(string key) => typeof(AppProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == key).Value!;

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
            Assert.True(DateTime.UtcNow < deadline, $"it did not print \"{text}\" within {seconds} s:\n{Output}");
            Assert.False(_process.HasExited && !Output.Contains(text), $"it ended before printing \"{text}\":\n{Output}");
            Thread.Sleep(20);
        }
    }

    /// <summary>For `velkor serve`: waits until it serves and returns the update directory's address on it.</summary>
    public string ServedAddress()
    {
        WaitForLine("Serving ");
        var line = Output.Split('\n').First(l => l.StartsWith("Serving ", StringComparison.Ordinal));
        return line[(line.IndexOf(" at ", StringComparison.Ordinal) + 4)..].Split(' ')[0].TrimEnd(',').TrimEnd('/') + "/DLC/";
    }

    /// <summary>Waits for the program to end and returns its exit code.</summary>
    public int WaitForExit(int seconds = 60)
    {
        Assert.True(_process.WaitForExit(seconds * 1000), $"it did not end within {seconds} s:\n{Output}");
        _process.WaitForExit();
        return _process.ExitCode;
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
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}
