namespace Velkor.Tests.update;

/// <summary>A returning player without the server: a device holding every file of its list plays it; one that does not asks.</summary>
public sealed class OfflineTests : IDisposable
{
    readonly UpdateFlow _flow = new();

    public void Dispose() => _flow.Dispose();

    static byte[] Content(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>What an earlier update left on the device: the list of version 4, and its disk when it finished.</summary>
    void Installed(bool complete)
    {
        var v4 = _flow.Publish(4, ("a.bundle", Content(3000, 1)), ("b.bundle", Content(2000, 2)));
        Directory.CreateDirectory(_flow.UpdateDirectory);
        File.Copy(Path.Combine(v4, "ver"), Path.Combine(_flow.UpdateDirectory, "ver"));
        if (complete)
        {
            File.Copy(Path.Combine(v4, "res"), Path.Combine(_flow.UpdateDirectory, "res"));
        }
    }

    [Fact]
    public void A_complete_device_plays_its_version_offline_when_the_server_cannot_be_reached()
    {
        Installed(complete: true);
        _flow.Server.Kill();

        _flow.Start();
        _flow.RunUntil(() => _flow.Screen.Version is not null || UpdateFlow.Box("Notice") is not null);

        Assert.Equal("Offline: version 4", _flow.Screen.Version);
        Assert.Contains("Offline", _flow.Screen.Messages);
        Assert.Equal(1f, _flow.Screen.Progress[^1]);
        Assert.Null(UpdateFlow.Box("Notice"));
        Assert.Contains(_flow.Engine.Log, e => e.Message.Contains("playing version 4 offline", StringComparison.Ordinal));
        // The hand-over to the game follows, as after an update.
        _flow.RunUntil(() => _flow.Screen.Messages.Contains("Initializing"));
    }

    [Fact]
    public void A_device_that_never_finished_its_update_gets_the_box_without_the_server()
    {
        Installed(complete: false);
        _flow.Server.Kill();

        _flow.Start();
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is not null);

        Assert.StartsWith("Failed to obtain the server version. Procedure：", UpdateFlow.BoxText(UpdateFlow.Box("Notice")!, "Content/Text"));
        Assert.Null(_flow.Screen.Version);
    }

    [Fact]
    public void A_device_whose_disk_lacks_one_file_of_its_list_gets_the_box_without_the_server()
    {
        // The list of version 4 names a, b and c; the disk holds a and b only, as after an update cut off before c.
        var a = ("a.bundle", Content(3000, 1));
        var b = ("b.bundle", Content(2000, 2));
        var v4 = _flow.Publish(4, a, b, ("c.bundle", Content(1000, 3)));
        var partial = _flow.Publish(3, a, b);
        Directory.CreateDirectory(_flow.UpdateDirectory);
        File.Copy(Path.Combine(v4, "ver"), Path.Combine(_flow.UpdateDirectory, "ver"));
        File.Copy(Path.Combine(partial, "res"), Path.Combine(_flow.UpdateDirectory, "res"));
        _flow.Server.Kill();

        _flow.Start();
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is not null || _flow.Screen.Version is not null);

        Assert.Null(_flow.Screen.Version);
        Assert.StartsWith("Failed to obtain the server version. Procedure：", UpdateFlow.BoxText(UpdateFlow.Box("Notice")!, "Content/Text"));
    }
}
