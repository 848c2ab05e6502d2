using System.Diagnostics;

namespace Velkor.Tools.Serving;

/// <summary>
/// A response body that lets through at most a given number of bytes per second, in small flushed pieces, so a
/// download on the loopback address takes long enough to be watched.
/// </summary>
sealed class ThrottledStream(Stream inner, long bytesPerSecond) : Stream
{
    // Ten pieces a second keep the flow smooth without a write per byte.
    readonly int _piece = (int)Math.Clamp(bytesPerSecond / 10, 1, 64 * 1024);
    readonly Stopwatch _clock = Stopwatch.StartNew();
    long _written;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (!buffer.IsEmpty)
        {
            var due = TimeSpan.FromSeconds((double)_written / bytesPerSecond) - _clock.Elapsed;
            if (due > TimeSpan.Zero)
            {
                await Task.Delay(due, cancellationToken);
            }
            var piece = buffer[..Math.Min(_piece, buffer.Length)];
            await inner.WriteAsync(piece, cancellationToken);
            await inner.FlushAsync(cancellationToken);
            _written += piece.Length;
            buffer = buffer[piece.Length..];
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

#pragma warning disable RS0030 // Stream's synchronous write; the server itself writes asynchronously
    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count, default).GetAwaiter().GetResult();
#pragma warning restore RS0030

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
