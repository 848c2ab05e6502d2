namespace Velkor.Engine;

/// <summary>
/// Where a web request's body goes. The engine's own handlers (<see cref="FileDownloadHandler"/>,
/// <see cref="MemoryDownloadHandler"/> and the texture, audio clip and asset bundle handlers built on it) take the
/// body on the pool thread that reads the network, so a large body costs the main thread nothing. Derive from
/// <see cref="StreamingDownloadHandler"/> to receive the body chunk by chunk on the main thread instead.
/// A handler serves one request.
/// </summary>
public abstract class DownloadHandler
{
    private protected DownloadHandler()
    {
    }

    /// <summary>The request this handler serves, set when the request is made.</summary>
    internal WebRequest? Request { get; private set; }

    /// <summary>The last part of the request's URL path, the name decoded assets are given.</summary>
    internal string AssetName =>
        Request?.Uri is { } uri ? Path.GetFileName(uri.IsFile ? uri.LocalPath : Uri.UnescapeDataString(uri.AbsolutePath)) : "";

    internal void Attach(WebRequest request)
    {
        if (Request is not null)
        {
            throw new InvalidOperationException("A download handler serves one request; make a new handler for a new request.");
        }
        Request = request;
    }

    /// <summary>Pool thread: the reply was a success and its body follows.</summary>
    internal virtual void Begin(WebResponseInfo response)
    {
    }

    /// <summary>Pool thread: the next piece of the body, only valid during the call. False ends the transfer.</summary>
    internal abstract ValueTask<bool> WriteAsync(ReadOnlyMemory<byte> data, CancellationToken cancel);

    /// <summary>Pool thread: the whole body has arrived; anything that can fail on it (decoding, moving a file) happens here.</summary>
    internal virtual void EndOfBody()
    {
    }

    /// <summary>Pool thread, always the last call of a transfer: let go of what it held.</summary>
    internal virtual void Close(bool succeeded)
    {
    }

    /// <summary>Main thread, once, just before the request reports that it is done.</summary>
    internal virtual void Complete(bool succeeded)
    {
    }
}
