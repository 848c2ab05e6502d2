using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Threading.Channels;

namespace Velkor.Engine;

/// <summary>
/// Receives a body piece by piece on the main thread, in this order: <see cref="ReceiveResponse"/> and
/// <see cref="ReceiveContentLength"/> once, <see cref="ReceiveData"/> for every chunk, and
/// <see cref="CompleteContent"/> when the whole body has arrived. A transfer that fails calls no
/// <see cref="CompleteContent"/>: the request's <see cref="WebRequest.Error"/> tells why, and the chunks that arrived
/// before the failure have been handed over first. HEAD requests and error replies (4xx, 5xx) call nothing.
/// </summary>
/// <remarks>
/// The network is read on a pool thread into a bounded queue of <see cref="QueueCapacity"/> chunks of at most
/// <see cref="ChunkSize"/> bytes. When the queue is full the reading waits, so memory stays bounded however large
/// the body is and however slowly the main thread takes it. Each frame the engine hands over every queued chunk
/// within its time budget.
/// </remarks>
public abstract class StreamingDownloadHandler : DownloadHandler
{
    /// <summary>The largest chunk handed to <see cref="ReceiveData"/>: one network read's worth.</summary>
    public const int ChunkSize = 128 << 10;

    /// <summary>Chunks that may wait for the main thread before the network reading pauses: at most 8 MB per
    /// request, about a 60 Hz frame of a fast transfer, and little enough that three downloads at once stay well
    /// within memory.</summary>
    public const int QueueCapacity = 64;

    readonly record struct Piece(byte[]? Buffer, int Length, WebResponseInfo? Response);

    readonly Channel<Piece> _queue = Channel.CreateBounded<Piece>(
        new BoundedChannelOptions(QueueCapacity) { SingleReader = true, SingleWriter = true, FullMode = BoundedChannelFullMode.Wait });
    bool _responseDelivered;
    bool _discarded;

    /// <summary>Main thread, before any chunk: the status of the reply. <paramref name="rangeIgnored"/> is true when
    /// the request asked for a byte range ("Range" = "bytes=N-") and the server sent the whole resource (status 200):
    /// the chunks that follow then start at byte 0, not at N.</summary>
    public virtual void ReceiveResponse(long responseCode, bool rangeIgnored)
    {
    }

    /// <summary>Main thread, right after <see cref="ReceiveResponse"/>: the length of the body to come (of the range
    /// only, for a 206 reply); -1 when the server did not say.</summary>
    public virtual void ReceiveContentLength(long contentLength)
    {
    }

    /// <summary>Main thread: the next <paramref name="dataLength"/> bytes of the body, at the start of
    /// <paramref name="buffer"/>. The buffer is reused once the call returns. Return false to end the transfer;
    /// the request then fails with "Request aborted by the body handler".</summary>
    public abstract bool ReceiveData(byte[] buffer, int dataLength);

    /// <summary>
    /// Main thread, before each chunk: false when the handler cannot take one now (its own writer is behind, say).
    /// The chunks then wait in the queue for a later frame, and the network reading pauses when the queue is full.
    /// </summary>
    protected virtual bool ReadyForData => true;

    /// <summary>Main thread: the whole body has arrived and been handed over.</summary>
    public virtual void CompleteContent()
    {
    }

    /// <summary>The handler returned false from <see cref="ReceiveData"/>.</summary>
    internal bool StoppedByHandler { get; private set; }

    internal bool HasPending => _queue.Reader.Count > 0;

    internal override void Begin(WebResponseInfo response)
    {
        if (!_queue.Writer.TryWrite(new Piece(null, 0, response)))
        {
            throw new InvalidOperationException("The reply arrived twice for one body handler.");
        }
    }

    internal override async ValueTask<bool> WriteAsync(ReadOnlyMemory<byte> data, CancellationToken cancel)
    {
        // Chunk buffers come from the shared pool, so a finished download leaves no heap of garbage behind.
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        data.CopyTo(buffer);
        await _queue.Writer.WriteAsync(new Piece(buffer, data.Length, null), cancel);
        return !StoppedByHandler && !_discarded;
    }

    /// <summary>Main thread: hands over queued pieces until the queue is empty or the clock passes <paramref name="deadline"/>.</summary>
    internal void Deliver(long deadline)
    {
        while (!StoppedByHandler && !_discarded && (!_responseDelivered || ReadyForData) && _queue.Reader.TryRead(out var piece))
        {
            if (piece.Response is { } response)
            {
                _responseDelivered = true;
                ReceiveResponse(response.Code, response.RangeIgnored);
                ReceiveContentLength(response.ContentLength);
                continue;
            }
            bool goOn;
            try
            {
                goOn = ReceiveData(piece.Buffer!, piece.Length);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(piece.Buffer!);
            }
            if (!goOn)
            {
                StoppedByHandler = true;
            }
            else if (Stopwatch.GetTimestamp() >= deadline)
            {
                return;
            }
        }
    }

    /// <summary>Main thread: drops what is queued; nothing more is handed over.</summary>
    internal void Discard()
    {
        _discarded = true;
        while (_queue.Reader.TryRead(out var piece))
        {
            if (piece.Buffer is { } buffer)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    internal override void Complete(bool succeeded)
    {
        if (succeeded && _responseDelivered)
        {
            CompleteContent();
        }
    }
}
