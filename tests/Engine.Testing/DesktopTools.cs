using System.Diagnostics;

using Xunit;

namespace Velkor.Engine.Testing;

/// <summary>The desktop tools the window tests drive windows with.</summary>
public static class DesktopTools
{
    /// <summary>Fails the test with the way to get a tool that is missing.</summary>
    public static void Require(string tool)
    {
        var found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));
        Assert.True(found, $"{tool} is not installed; run scripts/ensure-desktop-deps.sh (as root) first.");
    }

    /// <summary>Runs xdotool on a display and returns what it printed.</summary>
    public static string XDoTool(string display, params string[] arguments)
    {
        Require("xdotool");
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(20000), "xdotool did not finish");
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', arguments)} failed: {errors}");
        return output.Trim();
    }
}
