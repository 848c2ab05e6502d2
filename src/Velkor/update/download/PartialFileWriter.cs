using System.Buffers;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace zarn;

/// <summary>
/// Writes a download's chunks to its partial file on a thread of its own, in order, and keeps the CRC and the SHA-256
/// of the whole file as it grows (bytes an earlier attempt left first), so the final checks never read it again. Past
/// its first <see cref="InlineHashBytes"/>, the SHA-256 moves to a <see cref="Sha256Stage"/> of its own, beside the
/// write: a small file is not worth a thread. The thread that reads the network only copies each chunk
/// into a queue of at most <see cref="QueueBytes"/>, so reading and writing overlap. When the disk falls behind (a
/// virtual disk can stall for a second while it writes back), <see cref="HasRoom"/> turns false and
/// <see cref="Write"/> waits for room, which holds the network back, so memory does not pay for the stall. A file
/// with little left to fetch is written on the caller's thread instead (<c>inline</c>): a thread of its own would
/// cost more to start and hand each chunk to than the writing itself, and a list of many small files would wait on
/// those hand-overs rather than on the network.
/// </summary>
internal sealed class PartialFileWriter : IDisposable
{
    /// <summary>What may wait for the disk: a few dozen network reads, enough to ride out a short stall.</summary>
    const int QueueBytes = 8 << 20;

    /// <summary>The length of the queue entry that stands for <see cref="Truncate"/>.</summary>
    const int TruncateMark = -1;

    readonly SafeFileHandle _file;
    readonly Queue<(byte[] Buffer, int Length)> _queue = new();
    readonly object _gate = new();
    readonly CRC32 _crc = new();
    readonly IncrementalHash? _sha256;
    Sha256Stage? _stage;
    long _hashedInline;
    /// <summary>The writer's thread; none when the chunks are written on the caller's thread.</summary>
    readonly Thread? _loop;
    readonly long _openedLength;
    long _written;
    long _queuedBytes;
    long _length;
    bool _closed;
    bool _finished;
    Exception? _failure;

    /// <summary>What is left to fetch up to which a file is written on the caller's thread: a few network reads.</summary>
    public const long InlineBytes = 256 << 10;

    /// <summary>How much is hashed on the writing thread before the hash gets a thread of its own.</summary>
    const long InlineHashBytes = 4 << 20;

    /// <param name="withSha256">Whether the SHA-256 is kept too: a release taken unsigned has no digest to meet.</param>
    /// <param name="length">The length the file will have: what is left of it decides whether it is written inline.</param>
    public PartialFileWriter(string path, bool withSha256 = false, long length = long.MaxValue)
    {
        _sha256 = withSha256 ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
        _file = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        _length = _openedLength = RandomAccess.GetLength(_file);
        if (length - _openedLength <= InlineBytes)
        {
            Guard(() => HashExisting(_openedLength));
            return;
        }
        // A thread of its own: the writer blocks on the disk, and the pool's threads are the network's.
        _loop = new Thread(Run) { IsBackground = true, Name = "partial file writer" };
        _loop.Start();
    }

    /// <summary>Whether another chunk can be queued without waiting for the disk.</summary>
    public bool HasRoom => Interlocked.Read(ref _queuedBytes) < QueueBytes;

    /// <summary>A write has failed (a full disk, say); what follows is dropped, and <see cref="Finish"/> tells why.</summary>
    public bool HasFailed => Volatile.Read(ref _failure) is not null;

    /// <summary>The SHA-256 of the content, once <see cref="Finish"/> has returned its CRC; null when it was not kept.</summary>
    public byte[]? Sha256 { get; private set; }

    /// <summary>The file's length once every queued chunk has landed.</summary>
    public long Length => Interlocked.Read(ref _length);

    /// <summary>
    /// Queues a copy of the chunk, waiting while the queue is full. False when the writer was finished meanwhile:
    /// the chunk is not written, and the caller should stop.
    /// </summary>
    public bool Write(byte[] buffer, int count)
    {
        if (_loop is null)
        {
            return WriteInline(buffer, count);
        }
        // Copies come from the shared pool, so a finished download leaves no heap of garbage behind.
        var copy = ArrayPool<byte>.Shared.Rent(count);
        Buffer.BlockCopy(buffer, 0, copy, 0, count);
        lock (_gate)
        {
            while (_queuedBytes >= QueueBytes && !_closed)
            {
                Monitor.Wait(_gate);
            }
            if (_closed)
            {
                ArrayPool<byte>.Shared.Return(copy);
                return false;
            }
            Enqueue(copy, count);
            Interlocked.Add(ref _queuedBytes, count);
            Interlocked.Add(ref _length, count);
        }
        return true;
    }

    /// <summary>Drops everything the file holds; the chunks written after this start it from byte 0.</summary>
    public void Truncate()
    {
        if (_loop is null)
        {
            lock (_gate)
            {
                Guard(TruncateFile);
                Interlocked.Exchange(ref _length, 0);
            }
            return;
        }
        lock (_gate)
        {
            Enqueue([], TruncateMark);
            Interlocked.Exchange(ref _length, 0);
        }
    }

    /// <summary>
    /// Waits for the queued chunks to land and closes the file. Returns the CRC text of its content, or null when
    /// writing failed (with the reason in <paramref name="error"/>). A <see cref="Write"/> still waiting for room
    /// returns false.
    /// </summary>
    public string? Finish(out string? error)
    {
        if (_finished)
        {
            throw new InvalidOperationException("The partial file's writer is finished already.");
        }
        _finished = true;
        lock (_gate)
        {
            _closed = true;
            Monitor.PulseAll(_gate);
        }
        _loop?.Join();
        _file.Dispose();
        error = _failure?.Message;
        var sha256 = _stage is not null ? _stage.Finish() : _sha256?.GetHashAndReset();
        _sha256?.Dispose();
        if (_failure is not null)
        {
            _crc.Dispose();
            return null;
        }
        Sha256 = sha256;
        _crc.TransformFinalBlock([], 0, 0);
        var crc = Utility.ToHash(_crc.Hash!);
        _crc.Dispose();
        return crc;
    }

    /// <summary>Finishes the writer when nobody did: the file is closed and its thread ends.</summary>
    public void Dispose()
    {
        if (!_finished)
        {
            Finish(out _);
        }
    }

    void Enqueue(byte[] buffer, int length)
    {
        _queue.Enqueue((buffer, length));
        Monitor.PulseAll(_gate);
    }

    void Run()
    {
        Guard(() => HashExisting(_openedLength));
        // The queue is read to its end even after a failure, so a writer waiting for room is never left waiting.
        while (Next() is var (buffer, length))
        {
            if (length == TruncateMark)
            {
                Guard(TruncateFile);
                continue;
            }
            Guard(() => Land(buffer, length));
            Digest(buffer, length, owned: true);
            lock (_gate)
            {
                Interlocked.Add(ref _queuedBytes, -length);
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Writes the chunk at once, on the caller's thread; false when the writer was finished meanwhile.</summary>
    bool WriteInline(byte[] buffer, int count)
    {
        lock (_gate)
        {
            if (_closed)
            {
                return false;
            }
            Guard(() => Land(buffer, count));
            Digest(buffer, count, owned: false);
            Interlocked.Add(ref _length, count);
        }
        return true;
    }

    /// <summary>Puts a chunk in the file after what it holds, and into the CRC; the SHA-256 follows (<see cref="Digest"/>).</summary>
    void Land(byte[] buffer, int length)
    {
        RandomAccess.Write(_file, buffer.AsSpan(0, length), _written);
        _crc.TransformBlock(buffer, 0, length, null, 0);
        _written += length;
    }

    void TruncateFile()
    {
        RandomAccess.SetLength(_file, 0);
        _written = 0;
        _crc.Initialize();
        if (_stage is not null)
        {
            _stage.Reset();
        }
        else
        {
            _sha256?.GetHashAndReset();
        }
    }

    /// <summary>The next queued entry, waiting for one; null once the writer is finished and the queue is empty.</summary>
    (byte[] Buffer, int Length)? Next()
    {
        lock (_gate)
        {
            while (_queue.Count == 0 && !_closed)
            {
                Monitor.Wait(_gate);
            }
            return _queue.Count > 0 ? _queue.Dequeue() : null;
        }
    }

    /// <summary>
    /// Runs a step of the writer unless an earlier one failed; a full disk, say, is kept for the check. Every kind
    /// of failure is kept: on the writer's own thread anything let through would end the app.
    /// </summary>
    void Guard(Action step)
    {
        if (_failure is not null)
        {
            return;
        }
        try
        {
            step();
        }
        catch (Exception e)
        {
            Volatile.Write(ref _failure, e);
        }
    }

    /// <summary>Hashes the bytes the file held when it was opened, and no more: a file that reads on without end
    /// (a device, not a plain file) must not hold the writer.</summary>
    void HashExisting(long length)
    {
        while (_written < length)
        {
            var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
            var read = RandomAccess.Read(_file, buffer.AsSpan(0, (int)Math.Min(1 << 16, length - _written)), _written);
            if (read == 0)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                return;
            }
            _crc.TransformBlock(buffer, 0, read, null, 0);
            _written += read;
            Digest(buffer, read, owned: true);
        }
    }

    /// <summary>
    /// Adds a chunk that has landed to the SHA-256, when one is kept: on this thread up to <see cref="InlineHashBytes"/>,
    /// then on the stage. A buffer the writer <paramref name="owned"/> (one of the shared pool's) goes back to the pool,
    /// at once or once the stage has hashed it; the caller's own is copied only when the stage must keep it. After a
    /// failure nothing is hashed: the digest is not asked for.
    /// </summary>
    void Digest(byte[] buffer, int length, bool owned)
    {
        if (_sha256 is not null && _failure is null)
        {
            if (_stage is null && _hashedInline + length <= InlineHashBytes)
            {
                _sha256.AppendData(buffer, 0, length);
                _hashedInline += length;
            }
            else
            {
                if (!owned)
                {
                    var copy = ArrayPool<byte>.Shared.Rent(length);
                    Buffer.BlockCopy(buffer, 0, copy, 0, length);
                    buffer = copy;
                }
                _stage ??= new Sha256Stage(_sha256);
                _stage.Add(buffer, length);
                return;
            }
        }
        if (owned)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
