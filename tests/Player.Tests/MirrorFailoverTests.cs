using Velkor.Engine.Testing;

namespace Velkor.Player.Tests;

/// <summary>The player given two mirrors of one release: the first dies in the middle of the disk.</summary>
public sealed class MirrorFailoverTests : IDisposable
{
    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(90);

    /// <summary>What the first server sends of the disk before it holds the rest back.</summary>
    const int Head = 400_000;

    readonly string _root = Directory.CreateTempSubdirectory("velkor-mirrors-").FullName;
    readonly TestHttpServer _first = new();
    readonly TestHttpServer _second = new();

    public void Dispose()
    {
        _first.Dispose();
        _second.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public async Task A_mirror_that_dies_mid_file_hands_the_rest_of_the_disk_to_the_next_with_a_byte_range()
    {
        var release = Releases.Publish(Path.Combine(_root, "v1"), 1, new Dictionary<string, byte[]> { ["big.bundle"] = Releases.Bytes(1_500_000, 1) });
        var list = File.ReadAllBytes(Path.Combine(release, "ver"));
        var disk = File.ReadAllBytes(Path.Combine(release, "res"));
        var headSent = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _first.Answer("Linux/ver", context => context.Response.Body.WriteAsync(list).AsTask());
        _first.Answer("Linux/res", async context =>
        {
            context.Response.ContentLength = disk.Length;
            await context.Response.Body.WriteAsync(disk.AsMemory(0, Head));
            await context.Response.Body.FlushAsync();
            headSent.TrySetResult();
            await Task.Delay(TimeSpan.FromMinutes(1), context.RequestAborted);
        });
        Releases.Serve(_second, release);

        using var player = Programs.HeadlessPlayer(Programs.PlayerDirectory, "--data-dir", Path.Combine(_root, "data"),
            "--server", $"{_first.Url("custom/")},{_second.Url("range/")}", "--on-box", "ok");
        await headSent.Task.WaitAsync(RunLimit);
        Assert.True(player.WaitForLine(l => l.Contains($"Mirror {_second.Url("range/")} serves the same release"), RunLimit), player.Output);
        _first.Kill();

        Assert.Equal(0, player.WaitForExit(RunLimit));
        Assert.Contains("Update complete: resources of version 1", player.Output);
        // No failure box came between: the only box asked is the hand-over's, since this release holds no game.
        var asked = player.Lines.Where(l => l.Contains("[Velkor] Message box", StringComparison.Ordinal) && !l.Contains(" answered ", StringComparison.Ordinal));
        Assert.Contains("Initialization exception", Assert.Single(asked));
        Assert.Equal(disk, File.ReadAllBytes(Path.Combine(_root, "data", "DLC", "res")));
        Assert.Contains($"Resource servers: {_first.Url("custom/")}, then the mirrors {_second.Url("range/")}", player.Output);
        // The second mirror was asked for its list to compare, and for the disk from the first byte the first did not give.
        Assert.Equal(["/range/Linux/ver", "/range/Linux/res"], _second.RequestsSeen.Select(r => r.Path));
        Assert.Equal($"bytes={Head}-", _second.RequestsSeen.Last().Range);
    }
}
