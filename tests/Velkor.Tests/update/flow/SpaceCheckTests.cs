using Velkor.Engine;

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

    /// <summary>This system's own file system, with as much free space as a test says.</summary>
    sealed class Scarce(long free) : IFileSystem
    {
        readonly IFileSystem _real = FileSystem.ForThisSystem;

        public StringComparer NameComparer => _real.NameComparer;

        public bool CanReplaceOpenFile => _real.CanReplaceOpenFile;

        public FileKind KindOf(string path) => _real.KindOf(path);

        public void CopyRange(FileStream source, long offset, long length, FileStream target, byte[] buffer) =>
            _real.CopyRange(source, offset, length, target, buffer);

        public void Delete(IEnumerable<string> paths, IDisposable? alsoClose = null) => _real.Delete(paths, alsoClose);

        public void WaitForFreeing() => _real.WaitForFreeing();

        public long AvailableBytes(string path) => free;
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
        FileSystem.Current = new Scarce(100_000);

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
    public void The_retry_of_a_space_box_asks_the_server_for_its_list_again()
    {
        // Far more than the device holds: a release too large, or a list damaged on its way.
        _flow.Serve(_flow.Publish(1, ("a.bundle", Content(300_000, 1))));
        FileSystem.Current = new Scarce(100_000);
        _flow.Start();
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is not null);

        // The server now has a release that fits.
        _flow.Serve(_flow.Publish(2, ("a.bundle", Content(20_000, 3))));
        UpdateFlow.Press(UpdateFlow.Box("Notice")!, "Ok");
        _flow.RunUntilComplete();

        Assert.Equal(2, _flow.Fetched().Count(name => name == "ver"));
        Assert.Equal(2, zarn.Versions.LoadVersion(Path.Combine(_flow.UpdateDirectory, "ver")));
    }
}
