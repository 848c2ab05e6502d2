using Velkor.Engine.Testing;

namespace Velkor.Player.Tests;

/// <summary>Two copies of the player on one data directory: the second says so and ends; a killed copy lets the next in.</summary>
public sealed class DataDirectoryLockTests : IDisposable
{
    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);

    readonly string _root = Directory.CreateTempSubdirectory("velkor-lock-").FullName;
    readonly TestHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    ProgramProcess Player(params string[] arguments) =>
        Programs.HeadlessPlayer(Programs.PlayerDirectory, ["--data-dir", Path.Combine(_root, "data"), "--server", _server.Url("range/"), .. arguments]);

    [Fact]
    public void A_second_copy_on_the_same_data_directory_ends_with_a_reason_and_leaves_the_first_ones_data_alone()
    {
        Releases.Serve(_server, Releases.Publish(Path.Combine(_root, "v1"), 1,
            new Dictionary<string, byte[]> { ["a.bundle"] = Releases.Bytes(4000, 1) }));
        // This release holds no game: the first copy stays on the hand-over's box, waiting for an answer.
        using var first = Player();
        Assert.True(first.WaitForLine(l => l.Contains("Update complete: resources of version 1"), RunLimit), first.Output);
        var list = File.ReadAllBytes(Path.Combine(_root, "data", "DLC", "ver"));

        using (var second = Player("--frames", "30"))
        {
            Assert.Equal(1, second.WaitForExit(RunLimit));
            Assert.Contains("Another copy of the app is running on the data directory", second.Output);
        }
        Assert.Equal(list, File.ReadAllBytes(Path.Combine(_root, "data", "DLC", "ver")));
        Assert.False(first.HasExited, "the first copy ended because of the second");

        // The lock is the system's: a copy killed without any chance to clean up does not keep the next one out.
        first.Kill();
        using var third = Player("--on-box", "ok");
        Assert.Equal(0, third.WaitForExit(RunLimit));
        Assert.Contains("Update complete: resources of version 1", third.Output);
    }
}
