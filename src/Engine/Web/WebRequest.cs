using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;

namespace Velkor.Engine;

/// <summary>
/// One GET or HEAD of an http://, https:// or file:// URL, its body going to a <see cref="DownloadHandler"/>. Make
/// it, set headers and timeouts, <see cref="Send"/> it once from the main thread, then poll <see cref="IsDone"/> (or
/// yield the request from a stepwise routine: it is a wait object that keeps the routine waiting until it is done).
/// </summary>
/// <remarks>
/// <para>The network and files are read on pool threads. <see cref="IsDone"/>, <see cref="Error"/> and the calls of
/// a <see cref="StreamingDownloadHandler"/> change only on the main thread, in the async step of a frame.</para>
/// <para>Timeouts: connecting may take <see cref="ConnectTimeout"/> (15 s by default); after that the transfer fails
/// when no byte arrives for <see cref="StallTimeout"/> (30 s by default; the wait for the reply's headers may take
/// both together). Waiting for a slow main thread to take queued chunks never counts as a stall.</para>
/// <para>Error texts: "HTTP 404 Not Found" (status and reason) for replies other than 2xx, whose body is not handed
/// to the handler; "Cannot connect to host:port: connection refused"; "Request timeout: …"; "Request aborted";
/// "The connection was closed after N of M bytes"; "File not found: path" for file:// URLs.</para>
/// <para>file:// URLs report status 200 once the file is open and 404 when it is missing; they ignore a "Range"
/// header (so <see cref="RangeIgnored"/> is true when one was set) and send the whole file.</para>
/// </remarks>
public sealed class WebRequest : IPendingWork, IDisposable
{
    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(15);
    public static readonly TimeSpan DefaultStallTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Redirects followed for one request, as many as the runtime's own client follows.</summary>
    const int MaxRedirects = 50;

    static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    readonly CancellationTokenSource _cancel = new();
    Task? _transfer;
    volatile WebResponseInfo? _response;
    long _downloaded;
    string? _failure;
    volatile string? _stopReason;
    bool _disposed;
    // Read by another thread than the one that finishes a request sent off the frame.
    volatile bool _done;
    TimeSpan _connectTimeout = DefaultConnectTimeout;
    TimeSpan _stallTimeout = DefaultStallTimeout;

    /// <param name="url">An absolute http://, https:// or file:// URL (an absolute file path counts as file://);
    /// anything else fails when sent.</param>
    /// <param name="handler">Where the body goes; null drops it. HEAD requests take none.</param>
    /// <param name="method">"GET" or "HEAD".</param>
    public WebRequest(string url, DownloadHandler? handler, string method = "GET")
    {
        if (method is not ("GET" or "HEAD"))
        {
            throw new ArgumentException($"Web requests are GET or HEAD, not {method}.", nameof(method));
        }
        if (method == "HEAD" && handler is not null)
        {
            throw new ArgumentException("A HEAD request has no body to hand to a handler.", nameof(handler));
        }
        Url = url;
        Method = method;
        Handler = handler;
        Uri = System.Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "file" ? uri : null;
        handler?.Attach(this);
    }

    /// <summary>A GET whose body is kept in memory unless another handler is given.</summary>
    public static WebRequest Get(string url, DownloadHandler? handler = null) => new(url, handler ?? new MemoryDownloadHandler());

    public static WebRequest Head(string url) => new(url, null, "HEAD");

    /// <summary>
    /// Readies the HTTP stack on a pool thread, without touching the network beyond loopback, so the app's first
    /// request does not pay for its set-up. Call it early at start; it returns at once. Needs no runtime.
    /// </summary>
    public static Task WarmUp() => Task.Run(() => HttpTransport.WarmUpAsync(WarmUpFetchAsync));

    static System.Collections.Immutable.ImmutableArray<X509Certificate2> _authorities = [];

    /// <summary>
    /// Trusts server certificates issued by <paramref name="authority"/> as well as those the system trusts: a
    /// studio's own authority, or a test's. For the whole process, as the system's store is; not undone when a
    /// runtime ends (<see cref="ResetTrustedAuthorities"/> does that).
    /// </summary>
    public static void TrustAuthority(X509Certificate2 authority) =>
        System.Collections.Immutable.ImmutableInterlocked.Update(ref _authorities, a => a.Add(authority));

    /// <summary>Forgets every authority given to <see cref="TrustAuthority"/>.</summary>
    public static void ResetTrustedAuthorities() => _authorities = [];

    internal static IReadOnlyList<X509Certificate2> TrustedAuthorities => _authorities;

    /// <summary>A request's own pool side (the transfer, the body's reading, a streaming handler's queue), run once
    /// with no runtime: nothing of it reaches the main thread.</summary>
    static async Task WarmUpFetchAsync(string url, CancellationToken cancel)
    {
        var handler = new DiscardingHandler();
        var request = new WebRequest(url, handler);
        await request.TransferAsync(cancel);
        handler.Discard();
    }

    sealed class DiscardingHandler : StreamingDownloadHandler
    {
        public override bool ReceiveData(byte[] buffer, int dataLength) => true;
    }

    public string Url { get; }

    public string Method { get; }

    public DownloadHandler? Handler { get; }

    /// <summary>How long making the connection may take; from a millisecond to a day.</summary>
    public TimeSpan ConnectTimeout
    {
        get => _connectTimeout;
        set => _connectTimeout = CheckedTimeout(value);
    }

    /// <summary>How long the transfer may go without receiving a byte before it fails; from a millisecond to a day.</summary>
    public TimeSpan StallTimeout
    {
        get => _stallTimeout;
        set => _stallTimeout = CheckedTimeout(value);
    }

    /// <summary>True once the request has ended: the body is complete, or it failed (see <see cref="Error"/>).</summary>
    public bool IsDone
    {
        get => _done;
        private set => _done = value;
    }

    /// <summary>Null while running and after success; the text of what went wrong otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>The request failed without ever reaching its server: no connection could be made.</summary>
    public bool NoConnection { get; private set; }

    /// <summary>The reply's HTTP status; 0 until it has arrived or when none did.</summary>
    public long ResponseCode => _response?.Code ?? 0;

    /// <summary>The reply's headers (names ignore case; repeated headers joined with ", ").</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => _response?.Headers ?? NoHeaders;

    /// <summary>True when a "Range" header was sent and the reply carries the whole resource (status 200).</summary>
    public bool RangeIgnored => _response?.RangeIgnored ?? false;

    /// <summary>Bytes of body received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>From 0 to 1: the part of the body received, by the length the reply announced; 1 on success.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone && Error is null)
            {
                return 1;
            }
            var length = _response?.ContentLength ?? -1;
            return length > 0 ? (float)Math.Min(1.0, (double)DownloadedBytes / length) : 0;
        }
    }

    internal Uri? Uri { get; }

    /// <summary>The network's part is over: the body has been read, or the transfer failed. Any thread may ask; the
    /// request is done (<see cref="IsDone"/>) once the main thread has handed over what was read, in a frame's async
    /// step or right before the routines resume.</summary>
    public bool TransferEnded => _transfer?.IsCompleted ?? false;

    public void SetRequestHeader(string name, string value)
    {
        if (_transfer is not null)
        {
            throw new InvalidOperationException("Headers are set before the request is sent.");
        }
        _requestHeaders[name] = value;
    }

    public string? GetRequestHeader(string name) => _requestHeaders.GetValueOrDefault(name);

    public string? GetResponseHeader(string name) => ResponseHeaders.GetValueOrDefault(name);

    /// <summary>Starts the transfer. A request is sent once; to try again, make a new one.</summary>
    /// <returns>This request, so that a routine can write <c>yield return request.Send();</c>.</returns>
    public WebRequest Send()
    {
        if (_transfer is not null || _disposed)
        {
            throw new InvalidOperationException("A web request is sent once; make a new request to send again.");
        }
        var runtime = Runtime.Current;
        if (!runtime.IsMainThread)
        {
            throw new InvalidOperationException("Web requests are sent from the main thread.");
        }
        var cancel = _cancel.Token;
        _transfer = Task.Run(() => TransferAsync(cancel), CancellationToken.None);
        runtime.WebRequests.Add(this);
        return this;
    }

    /// <summary>
    /// Starts the transfer from any thread, for a request no frame needs to see: its handler takes the body on the
    /// pool (any but a <see cref="StreamingDownloadHandler"/>, whose chunks are handed over in frames; a
    /// <see cref="BackgroundDownloadHandler"/>'s <c>CompleteContent</c> then runs on the pool too), no runtime pumps
    /// it, and the task returned ends once <see cref="IsDone"/> and <see cref="Error"/> are set. A chain of small downloads so goes at the network's pace, not one request per frame. <see cref="Abort"/>
    /// may be called from any thread meanwhile.
    /// </summary>
    public Task SendOffFrame()
    {
        if (Handler is StreamingDownloadHandler)
        {
            throw new InvalidOperationException("A streaming handler's chunks are handed over in frames; send its request with Send.");
        }
        if (_transfer is not null || _disposed)
        {
            throw new InvalidOperationException("A web request is sent once; make a new request to send again.");
        }
        var cancel = _cancel.Token;
        var transfer = Task.Run(() => TransferAsync(cancel), CancellationToken.None);
        _transfer = transfer;
        // The token source is not disposed here: an abort from another thread may still come, and it holds no timer.
        return transfer.ContinueWith(_ => Finish(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Ends the transfer; the request becomes done with the error "Request aborted" within a frame or so.
    /// A streaming handler receives nothing more once this returns. Nothing happens to a finished request.</summary>
    public void Abort() => Stop("Request aborted");

    float IPendingWork.Progress => DownloadProgress;

    void IPendingWork.Cancel() => Abort();

    /// <summary>Aborts the request if it still runs. The results of a finished request stay readable.</summary>
    public void Dispose()
    {
        Abort();
        _disposed = true;
    }

    void Stop(string reason)
    {
        if (_transfer is null || IsDone || _stopReason is not null)
        {
            return;
        }
        _stopReason = reason;
        (Handler as StreamingDownloadHandler)?.Discard();
        _cancel.Cancel();
    }

    /// <summary>Main thread, from the async step: hands over queued chunks, and finishes the request once the
    /// transfer has ended. True when the request is done.</summary>
    internal bool Pump(long deadline)
    {
        if (Handler is StreamingDownloadHandler streaming && _stopReason is null)
        {
            try
            {
                streaming.Deliver(deadline);
                if (streaming.StoppedByHandler)
                {
                    Stop("Request aborted by the body handler");
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                Stop($"The body handler failed: {e.Message}");
            }
            if (_stopReason is null && streaming.HasPending)
            {
                return false;
            }
        }
        if (!_transfer!.IsCompleted)
        {
            return false;
        }
        Finish();
        _cancel.Dispose();
        return true;
    }

    /// <summary>The transfer has ended: the handler completes, then the request is done.</summary>
    void Finish()
    {
        var error = _stopReason ?? _failure;
        try
        {
            Handler?.Complete(error is null);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            error = $"The body handler failed: {e.Message}";
        }
        Error = error;
        IsDone = true;
    }

    async Task TransferAsync(CancellationToken cancel)
    {
        var succeeded = false;
        try
        {
            if (Uri is null)
            {
                throw new WebRequestException($"Invalid URL '{Url}': web requests take absolute http://, https:// or file:// URLs");
            }
            if (Uri.IsFile)
            {
                await ReadFileAsync(Uri.LocalPath, cancel);
            }
            else
            {
                await ReadHttpAsync(Uri, cancel);
            }
            if (Method == "GET")
            {
                Handler?.EndOfBody();
            }
            succeeded = true;
        }
        catch (Exception e)
        {
            _failure = Describe(e);
            NoConnection = FindKnown(e) is { NoConnection: true };
        }
        finally
        {
            try
            {
                Handler?.Close(succeeded);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    async Task ReadHttpAsync(Uri uri, CancellationToken cancel)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        stall.CancelAfter(ConnectTimeout + StallTimeout);
        HttpRequestMessage message;
        HttpResponseMessage response;
        try
        {
            (message, response) = await SendFollowingRedirectsAsync(uri, stall.Token);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new WebRequestException($"Request timeout: no reply from {uri.Host} within {Seconds(ConnectTimeout + StallTimeout)}");
        }
        using (message)
        using (response)
        {
            stall.CancelAfter(Timeout.Infinite);
            var code = (int)response.StatusCode;
            var rangeAsked = message.Headers.Range is not null;
            var contentLength = response.Content.Headers.ContentLength ?? -1;
            var info = new WebResponseInfo(code, CollectHeaders(response), contentLength, rangeAsked && code == 200);
            _response = info;
            if (!response.IsSuccessStatusCode)
            {
                throw new WebRequestException($"HTTP {code} {ReasonOf(response)}");
            }
            CheckRange(message.Headers.Range, response);
            if (Method == "HEAD")
            {
                return;
            }
            Handler?.Begin(info);
            await using var body = await response.Content.ReadAsStreamAsync(cancel);
            await ReadBodyAsync(body, contentLength, stall, cancel);
        }
    }

    /// <summary>
    /// Sends the request and follows where the server sends it on, to http and https addresses only (never from
    /// https to http): the client on its own would try to fetch a file:// address it was sent to.
    /// </summary>
    async Task<(HttpRequestMessage Message, HttpResponseMessage Response)> SendFollowingRedirectsAsync(Uri uri, CancellationToken token)
    {
        for (var redirects = 0; ; redirects++)
        {
            var message = new HttpRequestMessage(new HttpMethod(Method), uri);
            foreach (var (name, value) in _requestHeaders)
            {
                // Credentials are for the server they were set for, not for whichever it sends the request on to.
                if (redirects == 0 || !name.Equals("Authorization", StringComparison.OrdinalIgnoreCase))
                {
                    message.Headers.TryAddWithoutValidation(name, value);
                }
            }
            message.Options.Set(HttpTransport.ConnectTimeoutKey, ConnectTimeout);
            HttpResponseMessage response;
            try
            {
                response = await HttpTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token);
            }
            catch
            {
                message.Dispose();
                throw;
            }
            if (RedirectTarget(uri, response) is not { } next)
            {
                return (message, response);
            }
            response.Dispose();
            message.Dispose();
            if (next.Scheme is not ("http" or "https"))
            {
                var shown = next.OriginalString.Length <= 200 ? next.OriginalString : next.OriginalString[..200] + "…";
                throw new WebRequestException($"Redirect refused: the server sent the request on to {shown}, which is not an http or https address");
            }
            if (redirects == MaxRedirects)
            {
                throw new WebRequestException($"Too many redirects: the server sent the request on more than {MaxRedirects} times");
            }
            uri = next;
        }
    }

    /// <summary>Where a redirect sends the request, or null when the reply is the answer (a redirect from https to http is one).</summary>
    static Uri? RedirectTarget(Uri from, HttpResponseMessage response)
    {
        if (response.StatusCode is not (HttpStatusCode.MultipleChoices or HttpStatusCode.MovedPermanently or HttpStatusCode.Found
                or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect)
            || response.Headers.Location is not { } location)
        {
            return null;
        }
        var next = location.IsAbsoluteUri ? location : new Uri(from, location);
        return from.Scheme == "https" && next.Scheme == "http" ? null : next;
    }

    async Task ReadFileAsync(string path, CancellationToken cancel)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            _response = new WebResponseInfo(404, NoHeaders, -1, false);
            throw new WebRequestException($"File not found: {path}", e);
        }
        await using (file)
        {
            var length = file.Length;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            {
                ["Content-Length"] = length.ToString(CultureInfo.InvariantCulture),
            };
            var info = new WebResponseInfo(200, headers, length, _requestHeaders.ContainsKey("Range"));
            _response = info;
            if (Method == "HEAD")
            {
                return;
            }
            Handler?.Begin(info);
            await ReadBodyAsync(file, length, null, cancel);
        }
    }

    /// <summary>Reads the body to its end, each read watched by the stall timer, and hands it to the handler.</summary>
    async Task ReadBodyAsync(Stream body, long contentLength, CancellationTokenSource? stall, CancellationToken cancel)
    {
        // From the shared pool: a buffer of this size is a large object, and a list of many small files would
        // otherwise make one per request, each bringing the next full collection nearer.
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(StreamingDownloadHandler.ChunkSize);
        try
        {
            await ReadBodyAsync(body, buffer.AsMemory(0, StreamingDownloadHandler.ChunkSize), contentLength, stall, cancel);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    async Task ReadBodyAsync(Stream body, Memory<byte> buffer, long contentLength, CancellationTokenSource? stall, CancellationToken cancel)
    {
        var readToken = stall?.Token ?? cancel;
        while (true)
        {
            int read;
            stall?.CancelAfter(StallTimeout);
            try
            {
                read = await body.ReadAsync(buffer, readToken);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                throw new WebRequestException($"Request timeout: no data from {Uri!.Host} for {Seconds(StallTimeout)} after {DownloadedBytes} bytes");
            }
            catch (IOException e)
            {
                throw new WebRequestException(ClosedEarly(contentLength), e);
            }
            stall?.CancelAfter(Timeout.Infinite);
            if (read == 0)
            {
                break;
            }
            Interlocked.Add(ref _downloaded, read);
            if (Handler is not null && !await Handler.WriteAsync(buffer[..read], cancel))
            {
                throw new WebRequestException("Request aborted by the body handler");
            }
        }
        if (contentLength >= 0 && DownloadedBytes != contentLength)
        {
            throw new WebRequestException(ClosedEarly(contentLength));
        }
    }

    string ClosedEarly(long contentLength) => contentLength >= 0
        ? $"The connection was closed after {DownloadedBytes} of {contentLength} bytes"
        : $"The connection was closed before the body ended, after {DownloadedBytes} bytes";

    /// <summary>A 206 must start where the "Range" header asked; bytes from elsewhere would be written in the wrong place.</summary>
    static void CheckRange(RangeHeaderValue? asked, HttpResponseMessage response)
    {
        if (response.StatusCode != HttpStatusCode.PartialContent || asked?.Ranges.FirstOrDefault() is not { From: { } from })
        {
            return;
        }
        if (response.Content.Headers.ContentRange is not { From: { } sent } || sent != from)
        {
            var range = response.Content.Headers.ContentRange?.ToString() ?? "no Content-Range";
            throw new WebRequestException($"The server answered the range from byte {from} with {range}");
        }
    }

    /// <summary>
    /// The headers as the server sent them. Read without parsing: a parsed header is a few objects, and a list of
    /// many small files would make them for every reply, where the text is all a reader asks for.
    /// </summary>
    static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.NonValidated)
        {
            headers[name] = values.ToString();
        }
        foreach (var (name, values) in response.Content.Headers.NonValidated)
        {
            headers[name] = values.ToString();
        }
        return headers;
    }

    /// <summary>The reply's reason phrase; HTTP/2 replies have none, so the status code's name is spelt out instead.</summary>
    static string ReasonOf(HttpResponseMessage response)
    {
        if (!string.IsNullOrEmpty(response.ReasonPhrase))
        {
            return response.ReasonPhrase;
        }
        return Enum.IsDefined(response.StatusCode)
            ? Regex.Replace(response.StatusCode.ToString(), "(?<=[a-z])(?=[A-Z])", " ")
            : "(no reason given)";
    }

    static TimeSpan CheckedTimeout(TimeSpan value) =>
        value >= TimeSpan.FromMilliseconds(1) && value <= TimeSpan.FromDays(1)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), $"A web request timeout is from a millisecond to a day, not {value}.");

    static WebRequestException? FindKnown(Exception e)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is WebRequestException known)
            {
                return known;
            }
        }
        return null;
    }

    static string Describe(Exception e)
    {
        if (FindKnown(e) is { } known)
        {
            return known.Message;
        }
        return e is InvalidDataException or HttpRequestException or IOException or UnauthorizedAccessException
            ? e.Message
            : $"{e.GetType().Name}: {e.Message}";
    }

    internal static string Seconds(TimeSpan time) => $"{time.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s";

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => !IsDone;

    void IEnumerator.Reset() => throw new NotSupportedException();
}
