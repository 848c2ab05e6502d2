using System.Reflection;
using Velkor.Engine.Testing;

namespace Velkor.Player.Tests;

/// <summary>The repository's built programs as the tests here start them: the headless player and the velkor tool.</summary>
static class Programs
{
    /// <summary>Where the build put the player.</summary>
    public static string PlayerDirectory => Built("PlayerDirectory");

    /// <summary>The repository's own folder, holding Velkor.slnx.</summary>
    public static string RepositoryDirectory => Path.GetFullPath(Path.Combine(ToolDirectory, "..", "..", "..", "..", ".."));

    /// <summary>Where the build put the velkor tool.</summary>
    public static string ToolDirectory => Built("ToolDirectory");

    /// <summary>
    /// The player without a window, from <paramref name="playerDirectory"/>. A server named by the caller's own
    /// environment must not reach it.
    /// </summary>
    public static ProgramProcess HeadlessPlayer(string playerDirectory, params string[] arguments) =>
        new(Path.Combine(playerDirectory, "velkor-player.dll"), ["--headless", .. arguments],
            new Dictionary<string, string?> { ["VELKOR_SERVER"] = null });

    /// <summary>The player without a window, as <see cref="HeadlessPlayer"/>, with the key a real game's scripts are packed with.</summary>
    public static ProgramProcess HeadlessGame(string playerDirectory, string scriptKey, params string[] arguments) =>
        new(Path.Combine(playerDirectory, "velkor-player.dll"), ["--headless", .. arguments],
            new Dictionary<string, string?> { ["VELKOR_SERVER"] = null, ["VELKOR_SCRIPT_KEY"] = scriptKey });

    /// <summary>Runs one velkor command, the way a studio's release script does, and fails the test, with everything
    /// the tool said, unless it ends with status 0.</summary>
    public static void Tool(params string[] arguments)
    {
        using var tool = new ProgramProcess(Path.Combine(ToolDirectory, "Velkor.Tools.dll"), arguments);
        var status = tool.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(status == 0, $"velkor {string.Join(' ', arguments)} {(status is null ? "did not end within 60 s" : "failed")}:\n{tool.Output}");
    }

    static string Built(string key) => typeof(Programs).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == key).Value!;
}
