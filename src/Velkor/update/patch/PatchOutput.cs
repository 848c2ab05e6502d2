using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace zarn;

/// <summary>
/// Writes a patched file to a new file of its own while it is being made: as the decoder finishes each stretch of
/// the array it fills, the stretch is written and put into the CRC on a thread of its own and into the SHA-256 on a
/// <see cref="Sha256Stage"/>, so the checks and the write add little more than what they lag behind the decoder.
/// The bytes are never copied, and the array stays the caller's: it must not change what it has declared made. The
/// writes go in chunks of <see cref="ChunkBytes"/>: one write call of tens of megabytes runs several times slower than
/// the same bytes in chunks, and each chunk is still in the cache when the CRC reads it. A file smaller than
/// <see cref="BesideBytes"/> is written and hashed on the caller's thread once it is made.
/// </summary>
internal sealed class PatchOutput : IDisposable
{
    /// <summary>The least a file is for its work to go to threads of their own: below it, starting them costs more than it saves.</summary>
    public const int BesideBytes = 1 << 20;

    const int ChunkBytes = 1 << 20;

    /// <summary>The least a stretch is before it is handed over: a decoding step can make only a few kilobytes.</summary>
    const int HandOverBytes = 1 << 20;

    readonly byte[] _bytes;
    readonly SafeFileHandle _file;
    readonly CRC32 _crc = new();
    readonly IncrementalHash _sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    /// <summary>The threads of a file of at least <see cref="BesideBytes"/>; none for a smaller one.</summary>
    readonly Sha256Stage? _stage;
    readonly Thread? _writer;
    readonly object _gate = new();
    /// <summary>How many of the array's first bytes are handed over; the writer writes up to there.</summary>
    int _handed;
    bool _closed;
    bool _finished;
    Exception? _failure;

    /// <summary>Creates the file at <paramref name="path"/> (one already there is an error, never overwritten) for <paramref name="bytes"/>.</summary>
    public PatchOutput(string path, byte[] bytes)
    {
        _bytes = bytes;
        _file = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write);
        if (bytes.Length < BesideBytes)
        {
            return;
        }
        _stage = new Sha256Stage(_sha256, "patch hash");
        _writer = new Thread(Run) { IsBackground = true, Name = "patch writer" };
        _writer.Start();
    }

    /// <summary>The array's first <paramref name="made"/> bytes are final: they may be hashed and written.</summary>
    public void Made(int made)
    {
        if (_stage is not null && made - _handed >= HandOverBytes)
        {
            HandOver(made);
        }
    }

    /// <summary>
    /// Once the whole array is made: waits for the write and the hashes, closes the file, and gives its length, CRC
    /// text and SHA-256. A write that failed (a full disk, say) is thrown here.
    /// </summary>
    public (long Length, string Crc, byte[] Sha256) Finish()
    {
        byte[] sha256;
        if (_stage is null)
        {
            _finished = true;
            WriteUpTo(0, _bytes.Length);
            _file.Dispose();
            _sha256.AppendData(_bytes);
            sha256 = _sha256.GetHashAndReset();
        }
        else
        {
            HandOver(_bytes.Length);
            sha256 = Close();
        }
        if (_failure is not null)
        {
            throw new IOException("the patched file cannot be written: " + _failure.Message, _failure);
        }
        _crc.TransformFinalBlock([], 0, 0);
        return (_bytes.Length, Utility.ToHash(_crc.Hash!), sha256);
    }

    /// <summary>After a failure too: the threads end and the file is closed (the caller deletes it).</summary>
    public void Dispose()
    {
        if (!_finished)
        {
            Close();
        }
        _sha256.Dispose();
        _crc.Dispose();
    }

    void HandOver(int made)
    {
        if (made == _handed)
        {
            return;
        }
        _stage!.AddHeld(_bytes, _handed, made - _handed);
        lock (_gate)
        {
            _handed = made;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Ends both threads and closes the file; the SHA-256 of what was handed over.</summary>
    byte[] Close()
    {
        _finished = true;
        lock (_gate)
        {
            _closed = true;
            Monitor.PulseAll(_gate);
        }
        _writer?.Join();
        _file.Dispose();
        return _stage?.Finish() ?? [];
    }

    void Run()
    {
        var written = 0;
        while (_failure is null && Next(written) is var handed && handed > written)
        {
            WriteUpTo(written, handed);
            written = handed;
        }
    }

    /// <summary>Writes the array's bytes from <paramref name="from"/> to <paramref name="to"/> and puts them into the CRC.</summary>
    void WriteUpTo(int from, int to)
    {
        try
        {
            while (from < to)
            {
                var chunk = Math.Min(ChunkBytes, to - from);
                RandomAccess.Write(_file, _bytes.AsSpan(from, chunk), from);
                _crc.TransformBlock(_bytes, from, chunk, null, 0);
                from += chunk;
            }
        }
        catch (Exception e)
        {
            // Kept for Finish: on the writer's thread anything let through would end the app.
            _failure = e;
        }
    }

    /// <summary>How far the array is handed over, once past <paramref name="written"/> or once closed.</summary>
    int Next(int written)
    {
        lock (_gate)
        {
            while (_handed == written && !_closed)
            {
                Monitor.Wait(_gate);
            }
            return _handed;
        }
    }
}
