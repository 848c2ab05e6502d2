namespace Velkor.Engine;

/// <summary>A page's body in memory, refused once it grows past a limit: a page is untrusted and may be anything.</summary>
internal sealed class PageDownloadHandler(int maxBytes) : MemoryDownloadHandler
{
    long _received;

    /// <summary>The reply's "Content-Type", kept to tell pages from other files.</summary>
    public string? ContentType { get; private set; }

    internal override void Begin(WebResponseInfo response)
    {
        if (response.ContentLength > maxBytes)
        {
            throw TooLarge();
        }
        ContentType = response.Headers.GetValueOrDefault("Content-Type");
        base.Begin(response);
    }

    internal override ValueTask<bool> WriteAsync(ReadOnlyMemory<byte> data, CancellationToken cancel)
    {
        _received += data.Length;
        return _received > maxBytes ? throw TooLarge() : base.WriteAsync(data, cancel);
    }

    WebRequestException TooLarge() => new($"the page is larger than {maxBytes / 1024} KB");
}
