using Velkor.Engine;
using zarn;

namespace Velkor.Tests.update;

/// <summary>Too little room for the update is told before the first byte, with both numbers, not after three full tries.</summary>
public sealed class SpaceCheckTests : IDisposable
{
    readonly UpdateFlow _flow = new();

    public void Dispose()
    {
        FileSystem.ResetCurrent();
        _flow.Dispose();
    }

    static byte[] Content(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void An_update_larger_than_the_free_space_asks_before_fetching_anything_and_fetches_once_there_is_room()
    {
        _flow.Serve(_flow.Publish(1, ("a.bundle", Content(300_000, 1)), ("b.bundle", Content(200_000, 2))));
        FileSystem.Current = new ScarceFileSystem(100_000);

        _flow.Start();
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is not null);

        var text = UpdateFlow.BoxText(UpdateFlow.Box("Notice")!, "Content/Text");
        Assert.Matches(@"^Not enough free space on this device for the update: it needs \S+, and 97[.,]00KB is free$", text);
        Assert.Equal(["ver"], _flow.Fetched());

        // Room made, the retry goes through.
        FileSystem.ResetCurrent();
        UpdateFlow.Press(UpdateFlow.Box("Notice")!, "Ok");
        _flow.RunUntilComplete();
        Assert.Contains("res", _flow.Fetched());
    }

    [Fact]
    public void The_retry_after_a_list_that_asks_for_more_than_the_device_has_reads_the_list_again()
    {
        var v1 = _flow.Publish(1, ("a.bundle", Content(3000, 1)));
        _flow.Serve(v1);
        // The list damaged on its way: its first record, the disk, claims a petabyte (after the header, the name's
        // length byte and "res").
        var list = File.ReadAllBytes(Path.Combine(v1, "ver"));
        var damaged = list.ToArray();
        BitConverter.GetBytes(1L << 50).CopyTo(damaged, 8 + 1 + 3);
        _flow.Server.AddFile("Linux/ver", damaged);

        _flow.Start();
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is not null);
        Assert.StartsWith("Not enough free space on this device for the update", UpdateFlow.BoxText(UpdateFlow.Box("Notice")!, "Content/Text"));

        _flow.Server.AddFile("Linux/ver", list);
        UpdateFlow.Press(UpdateFlow.Box("Notice")!, "Ok");
        _flow.RunUntilComplete();

        Assert.Equal(File.ReadAllBytes(Path.Combine(v1, "res")), File.ReadAllBytes(Path.Combine(_flow.UpdateDirectory, "res")));
        Assert.Equal(["ver", "ver", "res"], _flow.Fetched());
    }

    [Fact]
    public void A_small_download_into_a_large_disk_also_needs_room_for_the_new_disk_the_merge_writes()
    {
        var large = ("a.bundle", Content(300_000, 1));
        _flow.Serve(_flow.Publish(1, large, ("b.bundle", Content(2000, 2))));
        _flow.Start();
        _flow.RunUntilComplete();
        EngineObject.DestroyImmediate(_flow.Updater!.SceneObject);
        _flow.Server.RequestsSeen.Clear();

        // Version 2 changes only the small file: its 2 KB fit, the 300 KB of the disk written beside the old one do not.
        _flow.Serve(_flow.Publish(2, ("b.bundle", Content(2100, 3)), large));
        FileSystem.Current = new ScarceFileSystem(100_000);
        _flow.Start();
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is not null);

        var text = UpdateFlow.BoxText(UpdateFlow.Box("Notice")!, "Content/Text");
        Assert.Matches(@"^Not enough free space on this device for the update: it needs 29\d[.,]\d\dKB, and 97[.,]00KB is free$", text);
        // The patch index comes with the list: the disk holds copies a patch could be made from.
        Assert.Equal(["ver", PatchIndex.Filename], _flow.Fetched());
    }
}
