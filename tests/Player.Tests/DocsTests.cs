/*
 * Pulls the fenced code blocks out of the pages in the docs folder, executes them in bash and
 * checks what they print and which files they leave. `Blocks` finds the blocks of a page, a test
 * adapts their text by plain replacement, and `Run` executes the result in the test's own
 * temporary folder. That folder is the state shared by successive runs: a block that plays or
 * updates the game relies on what earlier blocks made there, so the order of the calls matters.
 * The help and nginx tests start their processes themselves instead of going through `Run`.
 */
using System.Net;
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
    /// <summary>
    /// Bounds one whole script, including the building of the game that it may do, not each command
    /// in it.
    /// </summary>
    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(240);

    /// <summary>
    /// xUnit makes a new instance for each test, so no test sees another's game, keys or data. The
    /// relative paths of the documents, such as `mygame` and `keys`, resolve here.
    /// </summary>
    readonly string _root = Directory.CreateTempSubdirectory("velkor-docs-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    static string Docs => Path.Combine(Programs.RepositoryDirectory, "docs");

    /// <summary>
    /// Blocks come back in page order and the tests pick them by position, so moving or inserting
    /// one in a page changes what a test runs. The language must match exactly.
    /// </summary>
    static List<string> Blocks(string document, string language) =>
        [.. FencedBlock().Matches(File.ReadAllText(Path.Combine(Docs, document)))
            .Where(m => m.Groups[1].Value == language).Select(m => m.Groups[2].Value)];

    /// <summary>
    /// `Singleline` lets the dot cross line ends, and the lazy `.*?` stops at the first closing
    /// fence instead of the last in the page. The body keeps its final newline, which is why two
    /// blocks can be joined with `+` and still be separate commands.
    /// </summary>
    [GeneratedRegex("```(\\w+)\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex FencedBlock();

    /// <summary>
    /// Executes the script with the temporary folder as working directory and returns its output.
    /// Any exit status but 0 fails the test with the script and its output in the message.
    /// </summary>
    string Run(string script)
    {
        // "velkor" is the built tool and "out/player" the built player, as the repository's scripts make them.
        var bin = Directory.CreateDirectory(Path.Combine(_root, "bin")).FullName;
        // `exec` puts dotnet in the place of the wrapper's shell, so its exit status is the one
        // the script sees; `"$@"` keeps arguments containing spaces whole.
        File.WriteAllText(Path.Combine(bin, "velkor"), $"#!/bin/sh\nexec dotnet '{Path.Combine(Programs.ToolDirectory, "Velkor.Tools.dll")}' \"$@\"\n");
        // A newly written file is not executable, and the shell could not run `velkor` from the
        // path without this.
        File.SetUnixFileMode(Path.Combine(bin, "velkor"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var player = Directory.CreateDirectory(Path.Combine(_root, "out")).FullName;
        // A test may call `Run` several times, and creating the link a second time would throw.
        if (!Directory.Exists(Path.Combine(player, "player")))
        {
            // A link, not a copy: whatever a script writes under `out/player` lands in the built
            // player that other tests use too.
            Directory.CreateSymbolicLink(Path.Combine(player, "player"), Programs.PlayerDirectory);
        }
        // Background jobs of a block (a server) end with it.
        using var shell = ProgramProcess.Bash("trap 'kill $(jobs -p) 2>/dev/null || true' EXIT\n" + script, _root,
            new Dictionary<string, string?> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH"), ["VELKOR_SERVER"] = null });
        // A null status means the limit passed before the script ended; the message tells that
        // apart from a failing command.
        var status = shell.WaitForExit(RunLimit);
        Assert.True(status == 0, $"the commands {(status is null ? "did not end in time" : $"ended with {status}")}:\n{script}\n---\n{shell.Output}");
        return shell.Output;
    }

    /// <summary>
    /// Indexes a version list by record name; a name listed twice would throw here.
    /// </summary>
    static Dictionary<string, VFile> Records(string list)
    {
        return Versions.LoadVersions(list, update: false).ToDictionary(r => r.name);
    }

    [Fact]
    public void Getting_started_makes_a_game_releases_it_plays_it_and_its_next_version_changes_only_what_changed()
    {
        // The four blocks are, in order: make the game, release it, play it, release its next
        // version.
        var blocks = Blocks("getting-started.md", "sh");
        Assert.Equal(4, blocks.Count);
        var (make, release, play, next) = (blocks[0], blocks[1], blocks[2], blocks[3]);

        // Joined into one shell, so a variable or a change of folder in the first block still
        // holds in the second.
        Run(make + release);
        var port = TestHttpServer.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The port is replaced wherever the block names it, so server and player stay in
        // agreement. `--data-dir` serves as the place to insert more options: headless with 300
        // frames, the player needs no window and ends by itself. The page must keep both spellings
        // for this to work.
        var played = Run(play.Replace("7890", port, StringComparison.Ordinal)
            .Replace("--data-dir", "--headless --frames 300 --data-dir", StringComparison.Ordinal));
        Assert.Contains("My Game is ready", played);

        // One text is edited between the two releases, so the second differs from the first in a
        // single source file.
        var table = Path.Combine(_root, "mygame", "Assets", "HotUpdateResources", "TextAsset", "Localization.csv");
        File.WriteAllText(table, File.ReadAllText(table).Replace("Click,", "Click me,", StringComparison.Ordinal));
        var first = Records(Path.Combine(_root, "mygame", "out", "build-1", "ver"));
        Run(next);

        var list = Path.Combine(_root, "mygame", "out", "server", "DLC", "Linux", "ver");
        Assert.Equal(2, Versions.LoadVersion(list));
        // A record counts as changed when the first build lacks its name, or lists it with another
        // hash or length.
        var changed = Records(list).Values.Where(r => !first.TryGetValue(r.name, out var old) || old.hash != r.hash || old.len != r.len)
            .Select(r => r.name).Order(StringComparer.Ordinal);
        // The comparison is by sequence, hence the ordinal sort above. An unrelated bundle
        // appearing here would mean that players download more than the edit calls for.
        Assert.Equal(["manifest.bundle", "res", "textasset.bundle"], changed);
    }

    [Fact]
    public void The_signing_page_keys_a_release_that_a_player_pinning_its_root_takes()
    {
        var start = Blocks("getting-started.md", "sh");
        var signing = Blocks("signing.md", "sh")[0];
        // The page pins the root in the player's own folder; here a folder of the test's stands for it, so the
        // repository's built player pins nothing for the other tests.
        const string pin = "cp keys/root.key.pub out/player/trust/root.pub";
        // Replacing text that is absent changes nothing, silently. This check stops the test
        // before a reworded page could write the key through the link into the shared player.
        Assert.Contains(pin, signing);
        Run(start[0] + start[1] + signing.Replace(pin, "mkdir -p pinned && cp keys/root.key.pub pinned/root.pub", StringComparison.Ordinal));
        var served = Path.Combine(_root, "mygame", "out", "server", "DLC", "Linux");
        Assert.True(File.Exists(Path.Combine(served, "release.json")), "the release was not signed");

        var port = TestHttpServer.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The pinned key is handed over by option, relative to the temporary folder where the
        // script above put it.
        var play = start[2].Replace("7890", port, StringComparison.Ordinal)
            .Replace("--data-dir", "--headless --frames 300 --root-key pinned/root.pub --data-dir", StringComparison.Ordinal);
        var played = Run(play);
        Assert.Contains("My Game is ready", played);
        Assert.DoesNotContain("refused", played);
    }

    [Fact]
    public void The_signing_page_withdraws_a_version_and_serves_the_one_before_again_signed()
    {
        var start = Blocks("getting-started.md", "sh");
        var signing = Blocks("signing.md", "sh");
        // The first block makes the keys and the signed release, the second withdraws it.
        Assert.Equal(2, signing.Count);

        // No player runs in this test, so the pinning command is dropped rather than redirected.
        var said = Run(start[0] + start[1] + signing[0].Replace("cp keys/root.key.pub out/player/trust/root.pub", "", StringComparison.Ordinal) + signing[1]);

        Assert.Contains("Withdrew version 2 (revocation 1): its players return to version 1", said);
        Assert.Contains("signed release of version 1 for Linux, checked under the root", said);
        var served = Path.Combine(_root, "mygame", "out", "server", "DLC", "Linux");
        // The served list must name version 1 again, not merely be accompanied by a revocation of
        // version 2.
        Assert.Equal(1, Versions.LoadVersion(Path.Combine(served, "ver")));
        Assert.True(File.Exists(Path.Combine(served, "revoked.json")), "no revocation is served");
    }

    [Fact]
    public void The_rollouts_page_stages_a_release_on_a_channel_that_a_player_on_that_channel_decides_on()
    {
        var start = Blocks("getting-started.md", "sh");
        var signing = Blocks("signing.md", "sh")[0];
        var staging = Assert.Single(Blocks("rollouts.md", "sh"));
        const string pin = "cp keys/root.key.pub out/player/trust/root.pub";
        Run(start[0] + start[1] + signing.Replace(pin, "mkdir -p pinned && cp keys/root.key.pub pinned/root.pub", StringComparison.Ordinal) + staging);
        var beta = Path.Combine(_root, "mygame", "out", "server", "channels", "beta", "DLC", "Linux");
        // The channel's main list names the new version, while the list under `rollout/1` still
        // names the version before it.
        Assert.Equal(2, Versions.LoadVersion(Path.Combine(beta, "ver")));
        Assert.Equal(1, Versions.LoadVersion(Path.Combine(beta, "rollout", "1", "ver")));

        var port = TestHttpServer.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var play = start[2].Replace("7890", port, StringComparison.Ordinal)
            .Replace("--data-dir", "--headless --frames 300 --root-key pinned/root.pub --channel beta --data-dir", StringComparison.Ordinal);
        var played = Run(play);
        Assert.Contains("My Game is ready", played);
        // The expected text stops before the verdict: whether this device falls in the 50 % is
        // left open, and the game must start either way.
        Assert.Contains("Channel beta: version 2 goes to 50 % of devices; this device is ", played);
        Assert.DoesNotContain("refused", played);
    }

    [Fact]
    public void The_edit_loop_page_opens_a_new_game_from_its_loose_files_on_the_scripts_the_watch_compiled()
    {
        var loop = Assert.Single(Blocks("edit-loop.md", "sh"));

        // No server runs and no script key is given: the game plays from its folder alone.
        var played = Run(loop.Replace("--data-dir", "--headless --frames 300 --data-dir", StringComparison.Ordinal));

        Assert.Contains("My Game is ready", played);
        Assert.Contains("Development: swapping in what 'velkor watch' rebuilds", played);
        // The watch's output goes to this log, not to the script's own, so it is read from the
        // file.
        Assert.StartsWith("Watching ", File.ReadAllText(Path.Combine(_root, "mygame", "out", "watch.log")));
    }

    [Fact]
    public void The_players_page_shows_its_help_text_as_the_player_prints_it()
    {
        using var player = new ProgramProcess(Path.Combine(Programs.PlayerDirectory, "velkor-player.dll"), ["--help"]);
        Assert.Equal(0, player.WaitForExit(TimeSpan.FromSeconds(60)));

        // Line endings and trailing blanks are evened out on both sides; otherwise the help must
        // fill a whole `text` block, word for word.
        var page = File.ReadAllText(Path.Combine(Docs, "player.md")).ReplaceLineEndings("\n");
        Assert.Contains("```text\n" + player.Output.ReplaceLineEndings("\n").TrimEnd() + "\n```", page);
    }

    [Fact]
    public async Task The_serving_guides_nginx_configuration_serves_a_release_to_the_player()
    {
        Assert.True(File.Exists("/usr/sbin/nginx"), "nginx is not installed: scripts/ensure-desktop-deps.sh installs it");
        var built = Releases.Publish(Path.Combine(_root, "built"), 4,
            new Dictionary<string, byte[]> { ["a.bundle"] = Releases.Bytes(300_000, 1), ["b.bundle"] = Releases.Bytes(5000, 2) });
        var published = Path.Combine(_root, "srv");
        Programs.Tool("publish", built, "--out", published);
        // nginx's workers run as another user than the tests: the folders on the way must let them in.
        foreach (var folder in new[] { _root, published, Path.Combine(published, "DLC"), Path.Combine(published, "DLC", "Linux") })
        {
            // Octal 755: the owner may do everything, others may read and enter. The temporary
            // folder starts out open to its owner only.
            File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        }

        var port = TestHttpServer.FreePort();
        // Just the address and the root are swapped; all other directives are tested as the guide
        // prints them.
        var server = Assert.Single(Blocks("serving.md", "nginx"))
            .Replace("listen 8080;", $"listen 127.0.0.1:{port};", StringComparison.Ordinal)
            .Replace("root /srv/mygame;", $"root {published};", StringComparison.Ordinal);
        var nginxDir = Directory.CreateDirectory(Path.Combine(_root, "nginx")).FullName;
        // `daemon off` keeps nginx in the foreground as the process the test holds. The pid, log
        // and temporary paths point into the test's folder because the default ones may not be
        // writable for this user. With `$$`, single braces are nginx's own and double ones insert
        // values.
        File.WriteAllText(Path.Combine(nginxDir, "nginx.conf"), $$"""
            daemon off;
            pid {{nginxDir}}/nginx.pid;
            error_log {{nginxDir}}/error.log;
            events { }
            http {
                access_log {{nginxDir}}/access.log;
                client_body_temp_path {{nginxDir}}/body;
                proxy_temp_path {{nginxDir}}/proxy;
                fastcgi_temp_path {{nginxDir}}/fastcgi;
                uwsgi_temp_path {{nginxDir}}/uwsgi;
                scgi_temp_path {{nginxDir}}/scgi;
            {{server}}
            }
            """);
        using var nginx = ProgramProcess.Bash($"exec /usr/sbin/nginx -p '{nginxDir}' -e '{nginxDir}/error.log' -c '{nginxDir}/nginx.conf'", nginxDir);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
        await WaitForServer(http, nginx);

        // Waits for the line, not for an exit, as this release holds no game to play. The block
        // ends the player before the direct requests begin.
        using (var player = Programs.HeadlessPlayer(Programs.PlayerDirectory, "--data-dir", Path.Combine(_root, "data"), "--server", $"http://127.0.0.1:{port}/DLC/"))
        {
            Assert.True(player.WaitForLine(l => l.Contains("Update complete: resources of version 4"), RunLimit), player.Output);
        }

        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "DLC/Linux/ver"));
        // `no-cache` makes caches ask again before reusing the list, so a new release is noticed.
        Assert.Equal("no-cache", head.Headers.CacheControl?.ToString());
        var range = new HttpRequestMessage(HttpMethod.Get, "DLC/Linux/a.bundle");
        // Both ends of an HTTP range are included, so 100 to 199 is 100 bytes, the same ones as
        // the slice `[100..200]`, whose end is excluded.
        range.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(100, 199);
        using var part = await http.SendAsync(range);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(Releases.Bytes(300_000, 1)[100..200], await part.Content.ReadAsByteArrayAsync());
        // A folder, the root and a path that repeats the root folder's name must not yield
        // content; which of the three error codes comes back does not matter.
        foreach (var hidden in new[] { "DLC/Linux/", "", "srv/DLC/Linux/ver" })
        {
            using var refused = await http.GetAsync(hidden);
            Assert.True((int)refused.StatusCode is 403 or 404 or 400, $"/{hidden} answered {refused.StatusCode}");
        }
    }

    /// <summary>
    /// Tries up to 100 times with pauses of 100 ms, so about ten seconds plus the requests' own
    /// time. Any HTTP answer counts as ready, even an error status, since only a failed request
    /// throws.
    /// </summary>
    static async Task WaitForServer(HttpClient http, ProgramProcess server)
    {
        for (var tries = 0; tries < 100; tries++)
        {
            // Checked before each try, so a configuration nginx rejects fails at once with its
            // message instead of using up the tries.
            Assert.False(server.HasExited, "nginx ended:\n" + server.Output);
            try
            {
                using var _ = await http.GetAsync("DLC/Linux/ver");
                return;
            }
            catch (HttpRequestException)
            {
                await Task.Delay(100);
            }
        }
        Assert.Fail("nginx did not answer:\n" + server.Output);
    }
}
