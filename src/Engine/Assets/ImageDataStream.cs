namespace Velkor.Engine;

/// <summary>
/// The image data of a PNG, read across its chunks where they lie in the file: joining them into one copy first
/// would take as much memory again as the file holds, and more while the copy grows.
/// </summary>
internal sealed class ImageDataStream(byte[] file, IReadOnlyList<(int Offset, int Length)> chunks) : Stream
{
    int _chunk;
    int _inChunk;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var read = 0;
        while (read < buffer.Length && _chunk < chunks.Count)
        {
            var (offset, length) = chunks[_chunk];
            var taken = Math.Min(length - _inChunk, buffer.Length - read);
            file.AsSpan(offset + _inChunk, taken).CopyTo(buffer[read..]);
            read += taken;
            _inChunk += taken;
            if (_inChunk == length)
            {
                (_chunk, _inChunk) = (_chunk + 1, 0);
            }
        }
        return read;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
