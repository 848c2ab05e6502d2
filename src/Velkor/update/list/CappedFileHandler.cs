using Velkor.Engine;

namespace zarn;

/// <summary>
/// Writes a small body from the server (the version list, its signature) to a file and refuses every byte past a
/// limit, so a hostile or broken server cannot fill the device with an answer no list needs. For a version list
/// the limit follows from its header: the record count says how much the list can need.
/// </summary>
public sealed class CappedFileHandler : StreamingDownloadHandler, IDisposable
{
    /// <summary>A version list's header: its version number and its record count, both 32-bit little-endian.</summary>
    public const int ListHeaderLength = 8;

    /// <summary>More files than any release of the game ships; a list claiming more is broken.</summary>
    public const int MaxListRecords = 1 << 20;

    /// <summary>
    /// The largest record a list may hold: a name of up to 1024 bytes with its two-byte length, the 64-bit length
    /// and a hash text of up to 64 bytes with its length byte.
    /// </summary>
    public const int MaxListRecordBytes = 2 + 1024 + 8 + 1 + 64;

    readonly string _path;
    readonly byte[] _head = new byte[ListHeaderLength];
    readonly bool _limitFromHeader;
    FileStream? _file;
    long _limit;
    long _written;

    CappedFileHandler(string path, long limit, bool limitFromHeader)
    {
        _path = path;
        _limit = limit;
        _limitFromHeader = limitFromHeader;
    }

    /// <summary>A version list: nothing past what its record count can need.</summary>
    public static CappedFileHandler ForVersionList(string path) => new(path, ListHeaderLength, limitFromHeader: true);

    /// <summary>At most <paramref name="limit"/> bytes.</summary>
    public static CappedFileHandler WithLimit(string path, long limit) => new(path, limit, limitFromHeader: false);

    /// <summary>The body went past its limit; the transfer was stopped there.</summary>
    public bool Oversized { get; private set; }

    /// <summary>The body could not be written on this device (the disk is full, say): what went wrong.</summary>
    public string? WriteError { get; private set; }

    /// <summary>The whole body has arrived and lies in the file.</summary>
    public bool Complete { get; private set; }

    /// <summary>What a version list with this header can need at most.</summary>
    public static long ListLimit(ReadOnlySpan<byte> header)
    {
        var count = BitConverter.ToInt32(header[4..ListHeaderLength]);
        return count is < 0 or > MaxListRecords ? ListHeaderLength : ListHeaderLength + (long)count * MaxListRecordBytes;
    }

    public override void ReceiveResponse(long responseCode, bool rangeIgnored) => Write(() =>
    {
        _file?.Dispose();
        _file = new FileStream(_path, FileMode.Create, FileAccess.Write, FileShare.None);
        _written = 0;
    });

    public override bool ReceiveData(byte[] buffer, int dataLength)
    {
        if (_limitFromHeader && _written < ListHeaderLength)
        {
            var head = (int)Math.Min(dataLength, ListHeaderLength - _written);
            Buffer.BlockCopy(buffer, 0, _head, (int)_written, head);
            if (_written + head == ListHeaderLength)
            {
                _limit = ListLimit(_head);
            }
        }
        if (_written + dataLength > _limit)
        {
            Oversized = true;
            return false;
        }
        return Write(() =>
        {
            _file!.Write(buffer, 0, dataLength);
            _written += dataLength;
        });
    }

    public override void CompleteContent() => Write(() =>
    {
        _file?.Dispose();
        _file = null;
        Complete = true;
    });

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }

    bool Write(Action step)
    {
        if (WriteError is not null)
        {
            return false;
        }
        try
        {
            step();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteError = e.Message;
            Dispose();
            return false;
        }
    }
}
