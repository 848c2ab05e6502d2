using System.Buffers;
using System.Security.Cryptography;

namespace zarn;

/// <summary>
/// Computes a SHA-256 on a thread of its own, behind a partial file's writer. At wire speed the hash is the slowest
/// step of a download (about 1.4 GB/s a core against several for the write and the CRC), so done on the writer's
/// thread it adds its whole time to the transfer; beside it, it costs only what it lags behind at the end. The
/// writer hands each chunk over once written, and the chunk goes back to the shared pool once hashed. At most
/// <see cref="QueueBytes"/> wait here, so a hash that falls behind holds the writer, and through it the network,
/// rather than memory. A patch being applied hands over stretches of arrays it holds anyway
/// (<see cref="AddHeld"/>): they cost no memory while they wait, so they never hold the caller.
/// </summary>
internal sealed class Sha256Stage
{
    const int QueueBytes = 8 << 20;

    /// <summary>The length of the queue entry that starts the hash again (the file was cut to nothing).</summary>
    const int ResetMark = -1;

    readonly IncrementalHash _sha256;
    readonly Queue<(byte[] Buffer, int Offset, int Length, bool Pooled)> _queue = new();
    readonly object _gate = new();
    readonly Thread _loop;
    long _queuedBytes;
    bool _closed;

    /// <param name="sha256">The hash so far, taken over: only this stage touches it from now on.</param>
    /// <param name="name">The thread's name, as a debugger shows it.</param>
    public Sha256Stage(IncrementalHash sha256, string name = "download hash")
    {
        _sha256 = sha256;
        _loop = new Thread(Run) { IsBackground = true, Name = name };
        _loop.Start();
    }

    /// <summary>Hashes the chunk after those before it, and returns its buffer to the shared pool; waits while full.</summary>
    public void Add(byte[] buffer, int length)
    {
        lock (_gate)
        {
            while (_queuedBytes >= QueueBytes)
            {
                Monitor.Wait(_gate);
            }
            _queue.Enqueue((buffer, 0, length, true));
            _queuedBytes += length;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Hashes a stretch of an array after the chunks before it; the caller leaves it unchanged until <see cref="Finish"/>.</summary>
    public void AddHeld(byte[] array, int offset, int length)
    {
        lock (_gate)
        {
            _queue.Enqueue((array, offset, length, false));
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Starts the hash again after the chunks added so far.</summary>
    public void Reset()
    {
        lock (_gate)
        {
            _queue.Enqueue(([], 0, ResetMark, false));
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits for every added chunk and returns the hash of what was added since the last reset.</summary>
    public byte[] Finish()
    {
        lock (_gate)
        {
            _closed = true;
            Monitor.PulseAll(_gate);
        }
        _loop.Join();
        return _sha256.GetHashAndReset();
    }

    void Run()
    {
        while (Next() is var (buffer, offset, length, pooled))
        {
            if (length == ResetMark)
            {
                _sha256.GetHashAndReset();
                continue;
            }
            _sha256.AppendData(buffer, offset, length);
            if (!pooled)
            {
                continue;
            }
            ArrayPool<byte>.Shared.Return(buffer);
            lock (_gate)
            {
                _queuedBytes -= length;
                Monitor.PulseAll(_gate);
            }
        }
    }

    (byte[] Buffer, int Offset, int Length, bool Pooled)? Next()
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
}
