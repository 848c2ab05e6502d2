using System.Diagnostics;
using System.Security.Cryptography;
using Velkor.Core;
using Velkor.Engine.Testing;

namespace Velkor.Player.Tests;

/// <summary>
/// The repository's sample game, version 1, built and published once for a test class the way the demo does it:
/// its scripts packed with a key of this run, its bundles in "res" and "ver" in the Linux platform folder.
/// </summary>
public sealed class SampleGameRelease : IDisposable
{
    public SampleGameRelease()
    {
        // The script project finds the engine it compiles against below the repository.
        Work = Directory.CreateDirectory(Path.Combine(Programs.RepositoryDirectory, "out", $"player-tests-{Guid.NewGuid():N}")).FullName;
        Key = RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz0123456789", 32);
        var game = Path.Combine(Work, "game");
        var layout = new ProcessStartInfo("python3", [Path.Combine(Programs.RepositoryDirectory, "game", "make_sample.py"), "--version", "1", "--out", game])
        { RedirectStandardOutput = true, RedirectStandardError = true };
        using (var python = Process.Start(layout)!)
        {
            var errors = python.StandardError.ReadToEndAsync();
            python.StandardOutput.ReadToEnd();
            Assert.True(python.WaitForExit(120_000) && python.ExitCode == 0, $"make_sample.py failed: {errors.Result}");
        }
        var built = Path.Combine(Work, "built");
        Programs.Tool("build", game, "--version", "1", "--out", built,
            "--scripts", Path.Combine(game, "HotUpdateScripts", "HotUpdateScripts.csproj"), "--script-key", Key);
        Programs.Tool("publish", built, "--out", Path.Combine(Work, "published"));
        using var server = new TestHttpServer();
        Releases.Serve(server, Folder);
        var installed = Run(Installed, server, "installs the game");
        Assert.Contains("HotUpdateScripts started", installed.Output);
    }

    /// <summary>A data directory that holds the whole release, as a first start left it.</summary>
    public string Installed => Path.Combine(Work, "installed");

    /// <summary>
    /// One start of the headless player on <paramref name="dataDirectory"/> to its frame limit (far more than the update,
    /// the game's start, the check of its disk and a repair take), every message box answered with its first button;
    /// the test fails unless it ends well.
    /// </summary>
    public ProgramProcess Run(string dataDirectory, TestHttpServer server, string what)
    {
        var player = new ProgramProcess(Path.Combine(Programs.PlayerDirectory, "velkor-player.dll"),
            ["--headless", "--data-dir", dataDirectory, "--server", server.Url("range/"), "--on-box", "ok", "--frames", "400"],
            new Dictionary<string, string?> { ["VELKOR_SERVER"] = null, [DLLMgr.PackKeyVariable] = Key });
        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(90)) == 0, $"the start that {what} failed:\n{player.Output}");
        return player;
    }

    public string Work { get; }

    /// <summary>The key the scripts are packed with; the player takes it from the environment.</summary>
    public string Key { get; }

    /// <summary>The platform folder a server hands out.</summary>
    public string Folder => Path.Combine(Work, "published", "DLC", "Linux");

    public void Dispose() => Directory.Delete(Work, recursive: true);
}
