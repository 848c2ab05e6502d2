using System.Runtime.InteropServices;

namespace Velkor.Engine;

/// <summary>
/// Receives a body chunk by chunk on the pool thread that reads the network, in this order:
/// <see cref="ReceiveResponse"/> and <see cref="ReceiveContentLength"/> once, <see cref="ReceiveData"/> for every
/// chunk, and <see cref="CompleteContent"/> on the main thread once the request has ended well. A handler that
/// writes the body somewhere (a file and its hash, say) does so at the speed of the network, whatever the frame
/// rate, and the main thread sees only the request's progress and its end. A transfer that fails calls no
/// <see cref="CompleteContent"/>; HEAD requests and error replies (4xx, 5xx) call nothing.
/// </summary>
/// <remarks>
/// The calls on the pool thread come one after another, never at once, but they run beside the main thread: what
/// they share with it must be safe to share. <see cref="ReceiveData"/> may block to hold the network back (its
/// writer is behind, say); the request's stall timer does not run meanwhile.
/// </remarks>
public abstract class BackgroundDownloadHandler : DownloadHandler
{
    bool _begun;

    /// <summary>Pool thread, before any chunk: the status of the reply. <paramref name="rangeIgnored"/> is true when
    /// the request asked for a byte range and the server sent the whole resource (status 200): the chunks that
    /// follow then start at byte 0.</summary>
    protected virtual void ReceiveResponse(long responseCode, bool rangeIgnored)
    {
    }

    /// <summary>Pool thread, right after <see cref="ReceiveResponse"/>: the length of the body to come (of the range
    /// only, for a 206 reply); -1 when the server did not say.</summary>
    protected virtual void ReceiveContentLength(long contentLength)
    {
    }

    /// <summary>Pool thread: the next <paramref name="dataLength"/> bytes of the body, at the start of
    /// <paramref name="buffer"/>, which is reused once the call returns. Return false to end the transfer; the
    /// request then fails with "Request aborted by the body handler".</summary>
    protected abstract bool ReceiveData(byte[] buffer, int dataLength);

    /// <summary>Main thread: the whole body has arrived and the request has ended well.</summary>
    protected virtual void CompleteContent()
    {
    }

    internal override void Begin(WebResponseInfo response)
    {
        _begun = true;
        ReceiveResponse(response.Code, response.RangeIgnored);
        ReceiveContentLength(response.ContentLength);
    }

    internal override ValueTask<bool> WriteAsync(ReadOnlyMemory<byte> data, CancellationToken cancel)
    {
        // The request reads into an array of its own, so the chunk is handed over as it lies, without a copy.
        var whole = MemoryMarshal.TryGetArray(data, out var segment) && segment.Offset == 0
            ? segment.Array!
            : data.ToArray();
        return ValueTask.FromResult(ReceiveData(whole, data.Length));
    }

    internal override void Complete(bool succeeded)
    {
        if (succeeded && _begun)
        {
            CompleteContent();
        }
    }
}
