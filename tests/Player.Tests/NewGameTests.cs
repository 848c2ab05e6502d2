/*
 * Drives the command-line tool and the headless player as real processes, so a freshly generated
 * game is tested only through what those programs write and print. One test chains new, build and
 * publish, puts the published Linux folder on the loopback server and waits for the game's own
 * ready line. The other runs new twice on one folder and expects the second run to refuse. Both
 * work under a temporary root that Dispose deletes after the server is stopped.
 */
using Velkor.Engine.Testing;

namespace Velkor.Player.Tests;

/// <summary>A game made by `velkor new`, taken as it stands through the studio's whole path to a player.</summary>
public sealed class NewGameTests : IDisposable
{
    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(90);

    readonly string _root = Directory.CreateTempSubdirectory("velkor-new-game-").FullName;
    readonly TestHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_new_game_builds_publishes_and_plays_in_the_player_as_it_stands()
    {
        // The space in the folder name, and the quotes and comma in the title, put awkward
        // characters through every later step.
        var game = Path.Combine(_root, "Sky Clicker");
        var built = Path.Combine(_root, "built");
        var published = Path.Combine(_root, "published");
        Programs.Tool("new", game, "--name", "Sky \"Clicker\", one");
        // The build and the player must be given this same key; trimming drops any line ending the
        // file has around it.
        var key = File.ReadAllText(Path.Combine(game, "script.key")).Trim();
        Programs.Tool("build", game, "--version", "1", "--out", built,
            "--scripts", Path.Combine(game, "HotUpdateScripts", "HotUpdateScripts.csproj"), "--script-key", key);
        Programs.Tool("publish", built, "--out", published);
        Releases.Serve(_server, Path.Combine(published, "DLC", "Linux"));

        using var player = new ProgramProcess(Path.Combine(Programs.PlayerDirectory, "velkor-player.dll"),
            ["--headless", "--data-dir", Path.Combine(_root, "data"), "--server", _server.Url("range/")],
            new Dictionary<string, string?> { ["VELKOR_SERVER"] = null, ["VELKOR_SCRIPT_KEY"] = key });

        // The game's own script, bound to its scene, reads the title from its table: the quotes and the comma of
        // the name came through the table's quoting.
        Assert.True(player.WaitForLine(l => l.Contains("Sky \"Clicker\", one is ready"), RunLimit), player.Output);
        Assert.Contains("Update complete: resources of version 1", player.Output);
        Assert.Contains("HotUpdateScripts started", player.Output);
        // This covers only what was printed up to now, so it must come after the wait for the
        // ready line.
        Assert.DoesNotContain(player.Lines, l => l.Contains("EXCEP") || l.Contains("ERROR"));
    }

    [Fact]
    public void A_new_game_is_never_made_over_files_and_its_key_is_the_owners_alone()
    {
        var game = Path.Combine(_root, "game");
        Programs.Tool("new", game);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(game, "script.key")));
        }
        // Read before the second run, so that the comparison at the end shows the refused run left
        // the scene as it was.
        var scene = File.ReadAllBytes(Path.Combine(game, "Assets", "HotUpdateResources", "Scene", "Game.scene.json"));

        // Run as a process of its own because a failing exit status is the expected result here
        // and has to be read.
        using var again = new ProgramProcess(Path.Combine(Programs.ToolDirectory, "Velkor.Tools.dll"), ["new", game]);

        Assert.Equal(1, again.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains("is not empty", again.Output);
        Assert.Equal(scene, File.ReadAllBytes(Path.Combine(game, "Assets", "HotUpdateResources", "Scene", "Game.scene.json")));
    }
}
