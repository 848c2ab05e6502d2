/*
 * Checks how pending engine work ends when it is cancelled, through the interface that bundle
 * opens and web requests share. The class holds one engine per test, and WriteBundle puts a small
 * bundle in its data directory.
 */
using System.Text;
using Velkor.Engine.Testing;

namespace Velkor.Engine.Tests.Loop;

public sealed class PendingWorkTests : IDisposable
{
    readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    string WriteBundle(string name)
    {
        var writer = new AssetBundleWriter();
        writer.Add("note.txt", typeof(TextAsset), Encoding.UTF8.GetBytes("note"));
        var path = Path.Combine(_engine.DataDirectory, name);
        writer.WriteTo(path);
        return path;
    }

    [Fact]
    public void A_cancelled_open_is_done_with_an_error_at_once_and_never_hands_its_bundle_over()
    {
        IPendingWork open = AssetBundle.LoadFromFileAsync(WriteBundle("a.bundle"));
        string? seen = null;
        ((AsyncOperation)open).Completed += o => seen = o.Error;

        open.Cancel();
        // No frame has run yet, so Cancel itself must finish the operation and raise Completed.
        Assert.True(open.IsDone);
        Assert.Equal(AsyncOperation.CancelledError, seen);
        Assert.False(open.MoveNext());

        // Frames and a short sleep give a background read time to finish late; its bundle must not
        // surface, nor the error change.
        _engine.Frames(20);
        Thread.Sleep(50);
        _engine.Frames(2);
        Assert.Null(((AssetBundleOpenOperation)open).AssetBundle);
        Assert.Equal(AsyncOperation.CancelledError, open.Error);
        open.Cancel();
        Assert.Equal(AsyncOperation.CancelledError, open.Error);
    }

    [Fact]
    public void A_cancelled_web_request_ends_with_its_abort_error()
    {
        using var server = new TestHttpServer();
        IPendingWork request = WebRequest.Get(server.Url("silent")).Send();
        Assert.False(request.IsDone);
        Assert.True(request.MoveNext());

        request.Cancel();
        // Here the end is awaited over frames, not expected straight from Cancel.
        _engine.FramesUntil(() => request.IsDone);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(0, request.Progress);
    }
}
