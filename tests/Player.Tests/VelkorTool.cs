using System.Diagnostics;
using System.Reflection;

namespace Velkor.Player.Tests;

/// <summary>The `velkor` command line as a process, the way a studio's release script calls it.</summary>
static class VelkorTool
{
    static string BuiltDirectory => typeof(VelkorTool).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "ToolDirectory").Value!;

    /// <summary>Runs one command and fails the test, with everything the tool said, unless it ends with status 0.</summary>
    public static void Run(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(BuiltDirectory, "Velkor.Tools.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
        }
        Assert.True(process.HasExited && process.ExitCode == 0,
            $"velkor {string.Join(' ', arguments)} failed:\n{output.Result}{errors.Result}");
    }
}
