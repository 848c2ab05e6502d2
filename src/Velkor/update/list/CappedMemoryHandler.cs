using System.Buffers;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// Keeps a small body from the server (a signed release document) in memory and refuses every byte past a limit, so
/// a hostile or broken server cannot make the device hold an answer no such document needs. In memory, not in a
/// file of the update directory: several documents are fetched at once, and none needs to outlive its check.
/// </summary>
public sealed class CappedMemoryHandler(long limit) : StreamingDownloadHandler
{
    readonly ArrayBufferWriter<byte> _body = new();

    /// <summary>The body went past its limit; the transfer was stopped there.</summary>
    public bool Oversized { get; private set; }

    /// <summary>The whole body, once it has arrived; null before.</summary>
    public byte[]? Data { get; private set; }

    public override void ReceiveResponse(long responseCode, bool rangeIgnored) => _body.Clear();

    public override bool ReceiveData(byte[] buffer, int dataLength)
    {
        if (_body.WrittenCount + (long)dataLength > limit)
        {
            Oversized = true;
            return false;
        }
        _body.Write(buffer.AsSpan(0, dataLength));
        return true;
    }

    public override void CompleteContent() => Data = _body.WrittenSpan.ToArray();
}
