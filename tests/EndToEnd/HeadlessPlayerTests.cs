using System.Diagnostics;
using Velkor.Player;
using zarn;

namespace Velkor.EndToEnd.Tests;

/// <summary>
/// The player without a window against `velkor serve` on a port chosen at run time: the server it is told of by
/// option or environment, what it says and how it ends when a message box asks it something.
/// </summary>
public sealed class HeadlessPlayerTests : IDisposable
{
    const int Frames = 360;

    readonly string _work = Directory.CreateTempSubdirectory("velkor-e2e-headless-").FullName;

    public void Dispose() => Directory.Delete(_work, recursive: true);

    /// <summary>Version 2 of a few small files, laid out to serve.</summary>
    string Publish()
    {
        var built = Directory.CreateDirectory(Path.Combine(_work, "built")).FullName;
        for (var i = 0; i < 3; i++)
        {
            var bytes = new byte[40_000];
            new Random(i).NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(built, $"part{i}.bytes"), bytes);
        }
        var server = Path.Combine(_work, "server");
        using var publish = AppProcess.Tool("publish", built, "--version", "2", "--out", server);
        publish.WaitForSuccess();
        return server;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_server_given_by_option_or_environment_is_the_one_updated_from(bool byOption)
    {
        using var server = AppProcess.Tool("serve", Publish(), "--port", "0");
        var address = server.ServedAddress();
        var data = Path.Combine(_work, "data");
        var environment = new Dictionary<string, string>();
        // The release holds no game, so the hand-over after the update asks with its initialization box; its first
        // button quits without the failure status.
        var arguments = new List<string> { "--data-dir", data, "--frames", $"{Frames}", "--on-box", "ok" };
        if (byOption)
        {
            arguments.AddRange(["--server", address]);
            // The option wins over the environment.
            environment[PlayerOptions.ServerVariable] = "http://127.0.0.1:9/nothing/";
        }
        else
        {
            environment[PlayerOptions.ServerVariable] = address;
        }

        using var player = AppProcess.HeadlessPlayer(environment, [.. arguments]);

        player.WaitForSuccess(90);
        Assert.Contains($"Resource server: {address}", player.Output);
        AssertOnlyTheHandOverAsked(player.Output);
        Assert.Equal(2, Versions.LoadVersion(Path.Combine(data, "DLC", "ver")));
        Assert.True(File.Exists(Path.Combine(data, "DLC", "res")));
    }

    [Fact]
    public void A_box_is_logged_with_its_answer_and_quitting_on_exit_ends_with_status_3()
    {
        var data = Path.Combine(_work, "data");
        // Nothing listens on the discard port, so fetching the version list fails at once.
        using var player = AppProcess.HeadlessPlayer(new Dictionary<string, string>(),
            "--data-dir", data, "--frames", $"{Frames}", "--server", "http://127.0.0.1:9/DLC/", "--on-box", "no");

        Assert.Equal(3, player.WaitForExit(90));
        Assert.Contains("[Velkor] Message box \"Notice\": \"Failed to obtain the server version. Procedure：", player.Output);
        Assert.Contains("[retry | exit]", player.Output);
        Assert.Contains("[Velkor] Message box \"Notice\" answered \"exit\"", player.Output);
        Assert.DoesNotContain($"after {Frames} frames", player.Output);
    }

    [Fact]
    public void A_run_that_stops_with_a_box_open_ends_with_status_3()
    {
        using var player = AppProcess.HeadlessPlayer(new Dictionary<string, string>(),
            "--data-dir", Path.Combine(_work, "data"), "--frames", "120", "--server", "http://127.0.0.1:9/DLC/");

        Assert.Equal(3, player.WaitForExit(90));
        Assert.Contains("[Velkor] Message box \"Notice\"", player.Output);
        Assert.DoesNotContain("answered", player.Output);
    }

    [Theory]
    [InlineData("--server", "ftp://127.0.0.1/DLC/")]
    [InlineData("--server", "DLC/")]
    [InlineData("--server", "http://127.0.0.1:7888/DLC/?x=1")]
    [InlineData("--on-box", "maybe")]
    [InlineData("--window", "800")]
    public void A_bad_value_is_refused_with_the_usage(string option, string value)
    {
        using var player = AppProcess.HeadlessPlayer(new Dictionary<string, string>(), option, value);

        Assert.Equal(2, player.WaitForExit());
        Assert.Contains($"{option} takes", player.Output);
        Assert.Contains("--server URL", player.Output);
    }

    [Fact]
    public void The_help_names_the_server_option_and_its_variable()
    {
        using var player = AppProcess.HeadlessPlayer(new Dictionary<string, string>(), "--help");

        player.WaitForSuccess();
        Assert.Contains("--server URL", player.Output);
        Assert.Contains(PlayerOptions.ServerVariable, player.Output);
        Assert.Contains("--on-box ok|no", player.Output);
    }

    [Fact]
    public async Task With_loopback_as_the_only_network_a_local_server_is_reachable()
    {
        Assert.True(CanMakeANetworkOfItsOwn(), "this test gives the player a network of loopback only, which needs unshare and root");
        var data = Path.Combine(_work, "data");
        // Server and player share a network namespace that holds nothing but a loopback interface.
        var script = Path.Combine(_work, "loopback-only.sh");
        File.WriteAllText(script, $$"""
            set -e
            ip link set lo up
            dotnet '{{AppProcess.ToolDll}}' serve '{{Publish()}}' --port 0 > '{{_work}}/serve.log' 2>&1 &
            serve=$!
            trap 'kill $serve 2>/dev/null; wait $serve' EXIT
            for i in $(seq 200); do grep -q '^Serving ' '{{_work}}/serve.log' && break; sleep 0.1; done
            address=$(sed -n 's/^Serving .* at \(http[^ ]*\).*/\1/p' '{{_work}}/serve.log')
            set +e
            dotnet '{{AppProcess.PlayerDll}}' --headless --data-dir '{{data}}' --frames {{Frames}} --on-box ok --server "${address%/}/DLC/"
            exit $?
            """);
        var start = new ProcessStartInfo("unshare", ["-n", "sh", script]) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment.Remove(PlayerOptions.ServerVariable);
        using var run = Process.Start(start)!;
        var reading = Task.WhenAll(run.StandardOutput.ReadToEndAsync(), run.StandardError.ReadToEndAsync());
        await run.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromMinutes(2)).Token);
        var (output, errors) = ((await reading)[0], (await reading)[1]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{output}\n{errors}");
        AssertOnlyTheHandOverAsked(output);
        Assert.Equal(2, Versions.LoadVersion(Path.Combine(data, "DLC", "ver")));
        // The server of that network ended with it, not left running after the test.
        Assert.Empty(ProcessesNaming(_work));
    }

    /// <summary>The processes whose command line names the text.</summary>
    static List<string> ProcessesNaming(string text) =>
        Directory.EnumerateDirectories("/proc").Where(d => int.TryParse(Path.GetFileName(d), out _)).Select(d =>
        {
            try
            {
                return File.ReadAllText(Path.Combine(d, "cmdline")).Replace('\0', ' ');
            }
            catch (IOException)
            {
                return "";
            }
        }).Where(line => line.Contains(text, StringComparison.Ordinal)).ToList();

    /// <summary>The update asked nothing (no network or server box); the one box is the hand-over's, for a release without a game.</summary>
    static void AssertOnlyTheHandOverAsked(string output)
    {
        var boxes = output.Split('\n').Where(l => l.Contains("[Velkor] Message box", StringComparison.Ordinal) && !l.Contains(" answered ", StringComparison.Ordinal)).ToList();
        Assert.Single(boxes);
        Assert.Contains("Initialization exception", boxes[0]);
    }

    static bool CanMakeANetworkOfItsOwn()
    {
        try
        {
            using var probe = Process.Start(new ProcessStartInfo("unshare", ["-n", "true"]) { RedirectStandardError = true })!;
            probe.WaitForExit();
            return probe.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
