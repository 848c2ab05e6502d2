using System.Text;

namespace Velkor.Engine;

/// <summary>Keeps the body in memory: <see cref="Data"/> as bytes, <see cref="Text"/> as UTF-8 text.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A transfer closes what it opened.")]
public class MemoryDownloadHandler : DownloadHandler
{
    /// <summary>A reply's stated length is only trusted this far when memory is set aside for it up front.</summary>
    const int MaxPresizedLength = 16 << 20;

    // The buffer is the transfer's: made when the body begins and let go by the end of the body or by Close, the last
    // call of every transfer; it holds only memory, so the handler needs no disposing of its own.
    MemoryStream? _body;
    byte[]? _data;
    string? _text;

    /// <summary>The whole body once the request is done without error; null before and after a failure.</summary>
    public byte[]? Data => _data;

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped); null while there is no body.</summary>
    public string? Text
    {
        get
        {
            if (_text is null && _data is { } data)
            {
                var bom = data.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
                _text = Encoding.UTF8.GetString(data.AsSpan(bom));
            }
            return _text;
        }
    }

    internal override void Begin(WebResponseInfo response) =>
        _body = new MemoryStream(response.ContentLength is > 0 and <= MaxPresizedLength ? (int)response.ContentLength : 0);

    internal override ValueTask<bool> WriteAsync(ReadOnlyMemory<byte> data, CancellationToken cancel)
    {
        if (_body!.Length + data.Length > Array.MaxLength)
        {
            throw new WebRequestException($"The body is larger than {Array.MaxLength} bytes and cannot be kept in memory.");
        }
        _body.Write(data.Span);
        return ValueTask.FromResult(true);
    }

    internal override void EndOfBody()
    {
        var body = _body!;
        _body = null;
        var data = body.Length == body.Capacity ? body.GetBuffer() : body.ToArray();
        Decode(data);
        _data = data;
    }

    /// <summary>Pool thread: turns the whole body into the handler's asset; throws <see cref="InvalidDataException"/> when it can't.</summary>
    internal virtual void Decode(byte[] data)
    {
    }

    internal override void Close(bool succeeded) => _body = null;
}
