using System.Reflection;
using Velkor.Engine.Testing;

namespace Velkor.EndToEnd.Tests;

/// <summary>
/// A built program of the repository (the player in a window, the velkor tool) for these tests: the shared process
/// runner, with waits that fail the test and say what the program printed.
/// </summary>
sealed class AppProcess : IDisposable
{
    readonly ProgramProcess _program;

    AppProcess(string dll, string? display, string[] arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        Assert.True(File.Exists(dll), $"the program is not built at {dll}");
        // A server named by the caller's own environment must not leak into a test's player.
        var variables = new Dictionary<string, string?> { ["VELKOR_SERVER"] = null };
        if (display is not null)
        {
            variables["DISPLAY"] = display;
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            variables[name] = value;
        }
        _program = new ProgramProcess(dll, arguments, variables);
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

    /// <summary>A copy of the player, in another folder, without a window, with extra environment variables.</summary>
    public static AppProcess HeadlessPlayerAt(string dll, IReadOnlyDictionary<string, string> environment, params string[] arguments) =>
        new(dll, null, ["--headless", .. arguments], environment);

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

    public string Output => _program.Output;

    /// <summary>Waits for a printed line that contains the text; fails the test on time-out or exit.</summary>
    public void WaitForLine(string text, int seconds = 60) =>
        Assert.True(_program.WaitForLine(line => line.Contains(text), TimeSpan.FromSeconds(seconds)),
            _program.HasExited ? $"it ended before printing \"{text}\":\n{Output}" : $"it did not print \"{text}\" within {seconds} s:\n{Output}");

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
        var status = _program.WaitForExit(TimeSpan.FromSeconds(seconds));
        Assert.True(status is not null, $"it did not end within {seconds} s:\n{Output}");
        return status.Value;
    }

    /// <summary>Waits for the program to end and fails the test, with what it printed, unless it ended well.</summary>
    public void WaitForSuccess(int seconds = 60)
    {
        var status = WaitForExit(seconds);
        Assert.True(status == 0, $"it ended with exit code {status}:\n{Output}");
    }

    public void Dispose() => _program.Dispose();
}
