using System.Collections;
using System.Globalization;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// One signed release document on its way from the server, asked for as soon as it is made: its bytes once it has
/// arrived, none when the server has no such file, or why it failed.
/// </summary>
sealed class DocumentFetch : IDisposable
{
    readonly CappedMemoryHandler _handler;
    readonly WebRequest _request;
    bool _read;

    public DocumentFetch(string name, long limit, string url)
    {
        Name = name;
        Limit = limit;
        _handler = new CappedMemoryHandler(limit);
        _request = new WebRequest(url, _handler);
        _request.Send();
    }

    public string Name { get; }

    public long Limit { get; }

    /// <summary>The document, once <see cref="Wait"/> has ended; null when the server has none or it failed.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>Why the document could not be had, once <see cref="Wait"/> has ended; null when it was, or is not there.</summary>
    public string? Error { get; private set; }

    /// <summary>Ends once the answer has arrived and been read.</summary>
    public IEnumerator Wait()
    {
        yield return _request;
        Read();
    }

    public void Dispose() => _request.Dispose();

    void Read()
    {
        if (_read)
        {
            return;
        }
        _read = true;
        if (_request.ResponseCode == 404)
        {
            return;
        }
        var error = _handler.Oversized
            ? string.Create(CultureInfo.InvariantCulture, $"{Name} is larger than the {Limit} bytes such a document may have")
            : _request.Error;
        if (!string.IsNullOrEmpty(error))
        {
            Error = Name + ": " + error;
            return;
        }
        Bytes = _handler.Data ?? [];
    }
}
