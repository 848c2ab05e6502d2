/*
 * Checks that a BackgroundDownloadHandler gets its body on a thread other than the main one,
 * without waiting for frames. Collector keeps the bytes and logs the calls, and the tests compare
 * its log and thread flags with what the request reports. A request started with Send still needs
 * frames to become done, while SendOffFrame reaches its end with none. The tests share one server
 * and one 12 MiB body.
 */
namespace Velkor.Engine.Tests.Web;

public class BackgroundDownloadHandlerTests : IClassFixture<TestHttpServer>
{
    static readonly byte[] Big = Assets.TestMedia.Noise(12 << 20, 3);

    readonly TestHttpServer _server;

    public BackgroundDownloadHandlerTests(TestHttpServer server)
    {
        _server = server;
        // xUnit builds a new instance for each test but shares the fixture, so the same array is
        // registered again under the same name each time.
        server.AddFile("big.bin", Big);
    }

    /// <summary>Keeps the body and notes on which thread each call came.</summary>
    sealed class Collector(int mainThread, long stopAfter = long.MaxValue) : BackgroundDownloadHandler
    {
        readonly MemoryStream _body = new();

        public List<string> Events { get; } = [];

        public bool DataOnMainThread { get; private set; }

        public bool CompletedOnMainThread { get; private set; }

        public byte[] Body => _body.ToArray();

        protected override void ReceiveResponse(long responseCode, bool rangeIgnored) => Events.Add($"response {responseCode} {rangeIgnored}");

        protected override void ReceiveContentLength(long contentLength) => Events.Add($"length {contentLength}");

        protected override bool ReceiveData(byte[] buffer, int dataLength)
        {
            // Or-ing keeps the flag set once a single chunk has come on the main thread; an
            // assignment would tell of the last chunk only.
            DataOnMainThread |= Environment.CurrentManagedThreadId == mainThread;
            _body.Write(buffer, 0, dataLength);
            // The chunk is stored before the limit is checked, so the body can end up longer than
            // stopAfter.
            return _body.Length < stopAfter;
        }

        protected override void CompleteContent()
        {
            CompletedOnMainThread = Environment.CurrentManagedThreadId == mainThread;
            Events.Add("complete");
        }
    }

    [Fact]
    public void The_body_arrives_off_the_main_thread_whole_and_in_order_without_frames_and_completes_on_the_main_thread()
    {
        using var f = new EngineFixture();
        var handler = new Collector(f.Runtime.MainThreadId);
        var request = new WebRequest(_server.Url("range/big.bin"), handler);
        request.SetRequestHeader("Range", "bytes=1000-");
        request.Send();

        // No frame runs while the body arrives: all of it reaches the handler anyway.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // 12,582,912 bytes less the 1,000 skipped by the range leaves 12,581,912 to wait for.
        // Frames run only after this loop, so that IsDone and the completion call can follow on
        // the main thread.
        while (DateTime.UtcNow < deadline && request.DownloadedBytes < Big.Length - 1000)
        {
            Thread.Sleep(10);
        }
        f.FramesUntil(() => request.IsDone);

        Assert.Null(request.Error);
        Assert.Equal(Big[1000..], handler.Body);
        Assert.False(handler.DataOnMainThread);
        Assert.True(handler.CompletedOnMainThread);
        Assert.Equal(["response 206 False", $"length {Big.Length - 1000}", "complete"], handler.Events);
    }

    [Fact]
    public async Task A_request_sent_off_the_frame_from_another_thread_ends_with_no_frame_run_and_stops_when_aborted()
    {
        using var f = new EngineFixture();
        var handler = new Collector(f.Runtime.MainThreadId);
        var whole = new WebRequest(_server.Url("range/big.bin"), handler);
        await Task.Run(whole.SendOffFrame).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(whole.IsDone);
        Assert.Null(whole.Error);
        Assert.Equal(Big, handler.Body);
        Assert.False(handler.DataOnMainThread);
        Assert.False(handler.CompletedOnMainThread);
        Assert.Equal(["response 200 False", $"length {Big.Length}", "complete"], handler.Events);

        var slow = new Collector(f.Runtime.MainThreadId);
        var request = new WebRequest(_server.Url("slow/big.bin"), slow);
        var ended = Task.Run(request.SendOffFrame);
        // Waiting for the first counted bytes lets the abort hit a transfer that is under way, not
        // one that has yet to begin.
        SpinWait.SpinUntil(() => request.DownloadedBytes > 0, 10_000);
        request.Abort();
        await ended.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.True(request.IsDone);
        Assert.Equal("Request aborted", request.Error);
        Assert.DoesNotContain("complete", slow.Events);
        // A streaming handler's chunks need the frames.
        Assert.Throws<InvalidOperationException>(() => { _ = new WebRequest(_server.Url("range/big.bin"), new Streaming()).SendOffFrame(); });
    }

    /// <summary>
    /// Needed just for its base type, which SendOffFrame refuses; its ReceiveData is not meant to
    /// run.
    /// </summary>
    sealed class Streaming : StreamingDownloadHandler
    {
        public override bool ReceiveData(byte[] buffer, int dataLength) => true;
    }

    [Fact]
    public void A_handler_that_returns_false_ends_the_transfer_without_completing()
    {
        using var f = new EngineFixture();
        var handler = new Collector(f.Runtime.MainThreadId, stopAfter: 300_000);
        var request = new WebRequest(_server.Url("whole/big.bin"), handler).Send();
        f.FramesUntil(() => request.IsDone, limit: 10_000);

        Assert.Equal("Request aborted by the body handler", request.Error);
        // The lower bound is where ReceiveData first returns false. The upper one leaves room for
        // the last chunk, yet lies far below the whole 12,582,912 bytes.
        Assert.InRange(handler.Body.Length, 300_000, 2_000_000);
        Assert.DoesNotContain("complete", handler.Events);
    }
}
