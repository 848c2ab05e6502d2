/*
 * Exercises WebRequest against a local server and file URLs: bodies in memory, streamed and
 * written to disk, ranges, HEAD, timeouts, broken connections and aborts. Most tests build an
 * EngineFixture, pass a request to Run, which sends it and steps frames until it is done, and then
 * compare the error, status and handler contents. Tests that must act in the middle of a transfer
 * call Send themselves and step the frames by hand. The server is shared by the whole class, so
 * what it has recorded may come from other tests too.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Velkor.Engine.Tests.Assets;

namespace Velkor.Engine.Tests.Web;

public class WebRequestTests : IClassFixture<TestHttpServer>
{
    /// <summary>
    /// 300,000 bytes, the total behind the expected texts and events below: "length 300000", a tail
    /// of 299000 and a cut at 150000.
    /// </summary>
    static readonly byte[] Data = TestMedia.Noise(300_000, 1);
    static readonly byte[] Big = TestMedia.Noise(4 << 20, 2);

    readonly TestHttpServer _server;

    public WebRequestTests(TestHttpServer server)
    {
        _server = server;
        server.AddFile("data.bin", Data);
        server.AddFile("big.bin", Big);
        // The file starts with the three-byte UTF-8 preamble, so it is 3 + 12 = 15 bytes long
        // while its text has 12 characters.
        server.AddFile("hello.txt", Encoding.UTF8.GetPreamble().Concat("hello, world"u8.ToArray()).ToArray());
    }

    /// <summary>
    /// Frames have to run for the request to become done, so this steps them instead of blocking.
    /// The limit bounds the wait if the request never ends.
    /// </summary>
    static WebRequest Run(EngineFixture f, WebRequest request)
    {
        request.Send();
        f.FramesUntil(() => request.IsDone, limit: 10_000);
        return request;
    }

    /// <summary>
    /// Short limits let the timeout cases end quickly. They also appear in the expected messages as
    /// "0.5 s", so changing them means changing those texts.
    /// </summary>
    static WebRequest Short(string url, DownloadHandler? handler = null) => new(url, handler ?? new MemoryDownloadHandler())
    {
        ConnectTimeout = TimeSpan.FromSeconds(0.5),
        StallTimeout = TimeSpan.FromSeconds(0.5),
    };

    [Fact]
    public void A_get_keeps_the_body_in_memory_and_reports_status_headers_and_progress()
    {
        using var f = new EngineFixture();
        var request = WebRequest.Get(_server.Url("whole/hello.txt"));
        // A routine that yields the request keeps waiting as long as MoveNext gives true. It does
        // so even before Send, and gives false once the request is done.
        Assert.True(((IEnumerator)request).MoveNext());
        Assert.Equal(0, request.DownloadProgress);

        Run(f, request);

        var handler = (MemoryDownloadHandler)request.Handler!;
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("15", request.GetResponseHeader("content-length"));
        // The handler's Text leaves out the preamble, while Data, the Content-Length header and
        // DownloadedBytes all count it: 12 characters against 15 bytes.
        Assert.Equal("hello, world", handler.Text);
        Assert.Equal(15, handler.Data!.Length);
        Assert.Equal(15, request.DownloadedBytes);
        Assert.Equal(1, request.DownloadProgress);
        Assert.False(((IEnumerator)request).MoveNext());
    }

    [Fact]
    public async Task The_warm_up_ends_by_itself_and_leaves_the_shared_client_serving_requests()
    {
        // Awaited with no runtime created by this test, so the warm-up must finish without frames
        // to drive it. The request that follows shows that requests still work after it.
        await WebRequest.WarmUp().WaitAsync(TimeSpan.FromSeconds(10));

        using var f = new EngineFixture();
        var request = Run(f, WebRequest.Get(_server.Url("whole/hello.txt")));

        Assert.Null(request.Error);
        Assert.Equal("hello, world", ((MemoryDownloadHandler)request.Handler!).Text);
    }

    sealed class Waiter : Behaviour
    {
        public string url = "";

        public List<string> Seen { get; } = [];

        /// <summary>
        /// Runs after the test has set url, which happens right after AddComponent and before any
        /// frame is stepped.
        /// </summary>
        protected override void Start() => StartCoroutine(Fetch());

        IEnumerator Fetch()
        {
            var request = WebRequest.Get(url);
            yield return request.Send();
            // Noting IsDone and the text at the moment of resuming proves that the body was
            // complete by then, not just some frames later.
            Seen.Add($"resumed done={request.IsDone} text={((MemoryDownloadHandler)request.Handler!).Text}");
        }
    }

    [Fact]
    public void A_routine_that_yields_a_request_resumes_once_it_is_done()
    {
        using var f = new EngineFixture();
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        waiter.url = _server.Url("whole/hello.txt");

        f.FramesUntil(() => waiter.Seen.Count > 0, limit: 10_000);

        Assert.Equal(["resumed done=True text=hello, world"], waiter.Seen);
    }

    [Fact]
    public void A_range_is_answered_with_206_and_the_tail_reaches_the_handler_in_order_on_the_main_thread()
    {
        using var f = new EngineFixture();
        var handler = new RecordingHandler(f.Runtime.MainThreadId);
        var request = new WebRequest(_server.Url("range/data.bin"), handler);
        request.SetRequestHeader("Range", "bytes=1000-");

        Run(f, request);

        Assert.Null(request.Error);
        Assert.Equal(206, request.ResponseCode);
        Assert.False(request.RangeIgnored);
        // RecordingHandler logs a run of chunks as a single "data", so this list holds however
        // many chunks arrive. The length is that of the tail: 300,000 - 1,000 = 299,000.
        Assert.Equal(["response 206", "length 299000", "data", "complete"], handler.Events);
        Assert.Equal(Data[1000..], handler.Body);
        Assert.False(handler.OffMainThread);
        // Contains rather than an exact match, since the server is shared and may have seen the
        // ranges of other tests.
        Assert.Contains("bytes=1000-", _server.RangesSeen);
    }

    [Fact]
    public void A_server_that_ignores_the_range_sends_200_and_the_handler_is_told_before_the_first_chunk()
    {
        using var f = new EngineFixture();
        var handler = new RecordingHandler(f.Runtime.MainThreadId);
        var request = new WebRequest(_server.Url("whole/data.bin"), handler);
        request.SetRequestHeader("Range", "bytes=1000-");

        Run(f, request);

        Assert.Null(request.Error);
        // With a 200 the body starts at byte 0, not at 1000. A handler that appends to a partial
        // file has to know this before it writes, hence the check that the response event comes
        // first and carries the note.
        Assert.True(request.RangeIgnored);
        Assert.Equal(["response 200 (range ignored)", "length 300000", "data", "complete"], handler.Events);
        Assert.Equal(Data, handler.Body);
    }

    /// <summary>
    /// Server path and expected error, one pair for each way to fail. The {port} mark is filled in
    /// by the test, because the port is known only at run time. The "silent" case names 1 s, which
    /// equals the two 0.5 s limits of Short added together.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "whole/nothing.bin", "HTTP 404 Not Found" },
        { "refused", "Cannot connect to 127.0.0.1:{port}: connection refused" },
        { "cut/data.bin", "The connection was closed after 150000 of 300000 bytes" },
        { "stall/data.bin", "Request timeout: no data from 127.0.0.1 for 0.5 s after 1000 bytes" },
        { "silent", "Request timeout: no reply from 127.0.0.1 within 1 s" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_end_the_request_with_a_clear_error_and_no_body(string path, string expected)
    {
        using var f = new EngineFixture();
        var port = TestHttpServer.FreePort();
        // "refused" is no path on the server: it selects a port from FreePort, where no listener
        // is expected, so that the connection is turned down.
        var url = path == "refused" ? $"http://127.0.0.1:{port}/whole/data.bin" : _server.Url(path);
        var request = Short(url);

        Run(f, request);

        Assert.Equal(expected.Replace("{port}", port.ToString()), request.Error);
        // A memory handler gives out no partial body: even the cut case, where 150,000 bytes
        // arrived, leaves Data null.
        Assert.Null(((MemoryDownloadHandler)request.Handler!).Data);
        Assert.True(request.DownloadProgress < 1);
    }

    [Fact]
    public void A_server_whose_queue_of_waiting_connections_is_full_makes_the_connect_time_out()
    {
        // A listener that never accepts: once its backlog is full the kernel drops further connection attempts,
        // which is what an unreachable server looks like from here.
        using var listener = new Socket(SocketType.Stream, ProtocolType.Tcp);
        // Port 0 makes the system pick a free one, which is read back below.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            // Four attempts against a backlog of 1 are meant to fill the queue before the request
            // tries. They are not awaited, since those that find no room would stay pending.
            for (var i = 0; i < 4; i++)
            {
                var filler = new Socket(SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(filler);
                _ = filler.ConnectAsync(IPAddress.Loopback, port);
            }
            // Gives the attempts time to reach the listener's queue before the request makes its
            // own.
            Thread.Sleep(100);
            using var f = new EngineFixture();

            var request = Run(f, Short($"http://127.0.0.1:{port}/x"));

            Assert.Equal($"Request timeout: no connection to 127.0.0.1:{port} within 0.5 s", request.Error);
        }
        finally
        {
            fillers.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public void A_cut_body_hands_over_what_arrived_and_never_completes()
    {
        using var f = new EngineFixture();
        var handler = new RecordingHandler(f.Runtime.MainThreadId);

        var request = Run(f, new WebRequest(_server.Url("cut/data.bin"), handler));

        Assert.StartsWith("The connection was closed after 150000", request.Error);
        // A streaming handler, unlike the memory one, has already been given the 150,000 bytes
        // when the error comes. The missing "complete" is what tells it that the body is not
        // whole.
        Assert.Equal(["response 200", "length 300000", "data"], handler.Events);
        Assert.Equal(Data[..150000], handler.Body);
        Assert.Equal(150000, request.DownloadedBytes);
    }

    [Fact]
    public void Abort_hands_over_nothing_more_and_ends_with_an_aborted_error()
    {
        using var f = new EngineFixture();
        var handler = new RecordingHandler(f.Runtime.MainThreadId);
        var request = new WebRequest(_server.Url("stall/data.bin"), handler).Send();
        // The stalling server sends 1000 bytes and then nothing, so at this point the transfer is
        // open and idle.
        f.FramesUntil(() => handler.Received == 1000);

        request.Abort();
        // Counted before any further frame runs, so a chunk handed over after the abort would show
        // as a difference.
        var chunks = handler.Chunks;
        f.FramesUntil(() => request.IsDone);
        // Aborting a request that is already done must change nothing, neither the error nor the
        // chunk count.
        request.Abort();
        f.Frames(3);

        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(chunks, handler.Chunks);
        Assert.DoesNotContain("complete", handler.Events);
    }

    [Fact]
    public void A_request_still_running_when_its_runtime_ends_is_stopped_and_the_next_runtime_serves_only_its_own()
    {
        RecordingHandler handler;
        WebRequest left;
        using (var first = new EngineFixture())
        {
            handler = new RecordingHandler(first.Runtime.MainThreadId);
            // The server sends a little and then nothing: only an abort ends this transfer soon.
            left = new WebRequest(_server.Url("stall/data.bin"), handler).Send();
            first.FramesUntil(() => handler.Received == 1000);
        }
        // The first runtime is disposed by now and steps no more frames, so the test watches
        // TransferEnded, not IsDone.
        Assert.True(SpinWait.SpinUntil(() => left.TransferEnded, TimeSpan.FromSeconds(10)), "the transfer was not stopped");
        // A copy, because handler.Events is the live list and would otherwise be compared with
        // itself.
        var events = handler.Events.ToList();

        using var second = new EngineFixture();
        var request = Run(second, WebRequest.Get(_server.Url("whole/hello.txt")));
        // Extra frames give anything left over from the first runtime a chance to be delivered,
        // which the checks below would notice.
        second.Frames(3);

        Assert.Equal("hello, world", ((MemoryDownloadHandler)request.Handler!).Text);
        Assert.Equal(events, handler.Events);
        Assert.Equal(1000, handler.Received);
    }

    [Fact]
    public void A_handler_that_returns_false_ends_the_transfer()
    {
        using var f = new EngineFixture();
        var handler = new RecordingHandler(f.Runtime.MainThreadId, stopAfter: 100_000);

        var request = Run(f, new WebRequest(_server.Url("whole/big.bin"), handler));
        var chunks = handler.Chunks;
        f.Frames(3);

        Assert.Equal("Request aborted by the body handler", request.Error);
        // The handler says stop with the chunk that reaches 100,000 bytes, so it can hold at most
        // that one chunk more than the limit.
        Assert.InRange(handler.Received, 100_000, 100_000 + StreamingDownloadHandler.ChunkSize);
        Assert.Equal(chunks, handler.Chunks);
        Assert.DoesNotContain("complete", handler.Events);
    }

    [Fact]
    public void While_the_main_thread_takes_nothing_the_reading_stops_at_the_queue_bound_and_then_several_chunks_come_per_frame()
    {
        // 41,943,040 bytes, meant to be far more than the queue can hold, so that reading has to
        // pause.
        var huge = TestMedia.Noise(40 << 20, 3);
        _server.AddFile("huge.bin", huge);
        using var f = new EngineFixture();
        var handler = new RecordingHandler(f.Runtime.MainThreadId);
        var request = new WebRequest(_server.Url("whole/huge.bin"), handler).Send();

        // No frames run, so nothing is handed over: wait until the reading has stopped growing.
        long before;
        var limit = DateTime.UtcNow.AddSeconds(20);
        // Two equal counts 300 ms apart are taken to mean that reading has paused. The 20 s limit
        // ends the loop if the count keeps growing.
        do
        {
            before = request.DownloadedBytes;
            Thread.Sleep(300);
        }
        while (request.DownloadedBytes != before && DateTime.UtcNow < limit);

        // The bound allows two chunks beyond the queue's capacity. The 2L makes the product a
        // long, so it cannot overflow an int.
        Assert.InRange(request.DownloadedBytes, 1, (StreamingDownloadHandler.QueueCapacity + 2L) * StreamingDownloadHandler.ChunkSize);
        f.Frames(1);
        // No frame had run before, so every chunk counted here came from this one.
        Assert.True(handler.Chunks > 1, $"one frame handed over {handler.Chunks} chunk(s)");

        f.FramesUntil(() => request.IsDone, limit: 10_000);
        Assert.Null(request.Error);
        // After the pause the rest must still arrive without loss or reordering, so the whole body
        // is compared.
        Assert.True(huge.AsSpan().SequenceEqual(handler.Body));
    }

    [Fact]
    public void A_file_handler_replaces_the_file_only_when_the_whole_body_has_arrived()
    {
        using var f = new EngineFixture();
        var target = Path.Combine(f.DataDirectory, "DLC", "ver");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "old list");

        // The cut transfer fails halfway. The old file must keep its content, and no partial
        // ".download" file may stay beside it.
        var failed = Run(f, Short(_server.Url("cut/data.bin"), new FileDownloadHandler(target)));
        Assert.NotNull(failed.Error);
        Assert.Equal("old list", File.ReadAllText(target));
        Assert.False(File.Exists(target + ".download"));

        var done = Run(f, new WebRequest(_server.Url("whole/data.bin"), new FileDownloadHandler(target)));
        Assert.Null(done.Error);
        Assert.Equal(Data, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + ".download"));
    }

    [Fact]
    public void File_urls_read_the_file_ignore_ranges_and_report_missing_files()
    {
        using var f = new EngineFixture();
        // The space in the folder name is escaped in the URL, so the test also covers turning the
        // URL back into a path; the error for the missing file shows it unescaped.
        var path = Path.Combine(f.DataDirectory, "built in", "res");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Data);
        var url = new Uri(path).AbsoluteUri;

        // The test does not create this folder itself, unlike the one for the source file.
        var copy = Path.Combine(f.DataDirectory, "DLC", "res");
        var copied = Run(f, new WebRequest(url, new FileDownloadHandler(copy)));
        var handler = new RecordingHandler(f.Runtime.MainThreadId);
        var ranged = new WebRequest(url, handler);
        ranged.SetRequestHeader("Range", "bytes=10-");
        Run(f, ranged);
        var missing = Run(f, WebRequest.Get(url + ".gone"));

        Assert.Null(copied.Error);
        Assert.Equal(200, copied.ResponseCode);
        Assert.Equal(Data, File.ReadAllBytes(copy));
        // A file URL reports the statuses of HTTP: 200 with the whole file even when a range was
        // asked for, and 404 for a missing file.
        Assert.Equal(["response 200 (range ignored)", "length 300000", "data", "complete"], handler.Events);
        Assert.Equal(Data, handler.Body);
        Assert.Equal($"File not found: {path}.gone", missing.Error);
        Assert.Equal(404, missing.ResponseCode);
    }

    [Fact]
    public void A_head_request_gets_the_status_and_headers_without_a_body()
    {
        using var f = new EngineFixture();

        var request = Run(f, WebRequest.Head(_server.Url("whole/data.bin")));

        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        // The header gives the size a GET would transfer, while DownloadedBytes stays 0 because no
        // body follows.
        Assert.Equal("300000", request.GetResponseHeader("Content-Length"));
        Assert.Equal(0, request.DownloadedBytes);
        // A body handler makes no sense for HEAD, so the constructor itself throws, before
        // anything is sent.
        Assert.Throws<ArgumentException>(() => new WebRequest(_server.Url("whole/data.bin"), new MemoryDownloadHandler(), "HEAD"));
    }

    [Fact]
    public void A_request_is_sent_once_takes_headers_before_it_is_sent_and_fails_on_urls_it_cannot_fetch()
    {
        using var f = new EngineFixture();
        var request = Run(f, WebRequest.Get(_server.Url("whole/hello.txt")));
        // A URL that cannot be fetched does not throw: the request ends with an error, as a failed
        // transfer does, so callers need only one way to check.
        var ftp = Run(f, WebRequest.Get("ftp://127.0.0.1/x"));
        var relative = Run(f, WebRequest.Get("res/ver"));

        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("Range", "bytes=0-"));
        // A handler belongs to one request. Reusing it is refused in the constructor, even though
        // the first request is done.
        Assert.Throws<InvalidOperationException>(() => new WebRequest(_server.Url("x"), request.Handler));
        Assert.StartsWith("Invalid URL 'ftp://127.0.0.1/x'", ftp.Error);
        Assert.StartsWith("Invalid URL 'res/ver'", relative.Error);
    }
}
