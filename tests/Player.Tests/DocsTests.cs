using System.Net;
using System.Net.Sockets;
using System.Runtime.Versioning;
using System.Text.RegularExpressions;
using Velkor.Engine.Testing;
using zarn;

namespace Velkor.Player.Tests;

/// <summary>
/// The studio's documents say what a reader will type and see: their commands are run here as written, with the
/// repository's built tool and player in place of `velkor` and `out/player`, and a free port in place of theirs.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed partial class DocsTests : IDisposable
{
    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(240);

    readonly string _root = Directory.CreateTempSubdirectory("velkor-docs-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    static string Docs => Path.Combine(Programs.RepositoryDirectory, "docs");

    static List<string> ShellBlocks(string document) =>
        [.. ShellBlock().Matches(File.ReadAllText(Path.Combine(Docs, document))).Select(m => m.Groups[1].Value)];

    [GeneratedRegex("```sh\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex ShellBlock();

    string Run(string script)
    {
        // "velkor" is the built tool and "out/player" the built player, as the repository's scripts make them.
        var bin = Directory.CreateDirectory(Path.Combine(_root, "bin")).FullName;
        File.WriteAllText(Path.Combine(bin, "velkor"), $"#!/bin/sh\nexec dotnet '{Path.Combine(Programs.ToolDirectory, "Velkor.Tools.dll")}' \"$@\"\n");
        File.SetUnixFileMode(Path.Combine(bin, "velkor"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var player = Directory.CreateDirectory(Path.Combine(_root, "out")).FullName;
        if (!Directory.Exists(Path.Combine(player, "player")))
        {
            Directory.CreateSymbolicLink(Path.Combine(player, "player"), Programs.PlayerDirectory);
        }
        // Background jobs of a block (a server) end with it.
        using var shell = ProgramProcess.Bash("trap 'kill $(jobs -p) 2>/dev/null || true' EXIT\n" + script, _root,
            new Dictionary<string, string?> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH"), ["VELKOR_SERVER"] = null });
        var status = shell.WaitForExit(RunLimit);
        Assert.True(status == 0, $"the commands {(status is null ? "did not end in time" : $"ended with {status}")}:\n{script}\n---\n{shell.Output}");
        return shell.Output;
    }

    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    static Dictionary<string, VFile> Records(string list)
    {
        return Versions.LoadVersions(list, update: false).ToDictionary(r => r.name);
    }

    [Fact]
    public void Getting_started_makes_a_game_releases_it_plays_it_and_its_next_version_changes_only_what_changed()
    {
        var blocks = ShellBlocks("getting-started.md");
        Assert.Equal(4, blocks.Count);
        var (make, release, play, next) = (blocks[0], blocks[1], blocks[2], blocks[3]);

        Run(make + release);
        var port = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var played = Run(play.Replace("7890", port, StringComparison.Ordinal)
            .Replace("--data-dir", "--headless --frames 300 --data-dir", StringComparison.Ordinal));
        Assert.Contains("My Game is ready", played);

        var table = Path.Combine(_root, "mygame", "Assets", "HotUpdateResources", "TextAsset", "Localization.csv");
        File.WriteAllText(table, File.ReadAllText(table).Replace("Click,", "Click me,", StringComparison.Ordinal));
        var first = Records(Path.Combine(_root, "mygame", "out", "build-1", "ver"));
        Run(next);

        var list = Path.Combine(_root, "mygame", "out", "server", "DLC", "Linux", "ver");
        Assert.Equal(2, Versions.LoadVersion(list));
        var changed = Records(list).Values.Where(r => !first.TryGetValue(r.name, out var old) || old.hash != r.hash || old.len != r.len)
            .Select(r => r.name).Order(StringComparer.Ordinal);
        Assert.Equal(["manifest.bundle", "res", "textasset.bundle"], changed);
    }

    [Fact]
    public void The_players_page_shows_its_help_text_as_the_player_prints_it()
    {
        using var player = new ProgramProcess(Path.Combine(Programs.PlayerDirectory, "velkor-player.dll"), ["--help"]);
        Assert.Equal(0, player.WaitForExit(TimeSpan.FromSeconds(60)));

        var page = File.ReadAllText(Path.Combine(Docs, "player.md")).ReplaceLineEndings("\n");
        Assert.Contains("```text\n" + player.Output.ReplaceLineEndings("\n").TrimEnd() + "\n```", page);
    }
}
