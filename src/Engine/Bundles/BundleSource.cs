using Microsoft.Win32.SafeHandles;

namespace Velkor.Engine;

/// <summary>
/// The bytes a bundle is read from: a file from a byte offset on (read in place, by position, so pool threads can
/// read several assets at once), or memory. Positions count from the bundle's first byte.
/// </summary>
internal abstract class BundleSource : IDisposable
{
    /// <summary>Bytes from the bundle's first byte to the end of the file or memory.</summary>
    public abstract long Length { get; }

    /// <summary>Fills <paramref name="destination"/> from <paramref name="position"/> on.</summary>
    public abstract void Read(long position, Span<byte> destination);

    public virtual void Dispose()
    {
    }

    /// <exception cref="IOException">The file cannot be opened.</exception>
    /// <exception cref="InvalidDataException">The offset lies past the end of the file.</exception>
    public static BundleSource FromFile(string path, long offset)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        var fileLength = RandomAccess.GetLength(handle);
        if (offset > fileLength)
        {
            handle.Dispose();
            throw new InvalidDataException($"'{path}' is {fileLength} bytes long; no bundle can start at byte {offset}.");
        }
        return new FileSource(handle, offset, fileLength - offset);
    }

    public static BundleSource FromMemory(ReadOnlyMemory<byte> data) => new MemorySource(data);

    sealed class FileSource(SafeFileHandle handle, long offset, long length) : BundleSource
    {
        public override long Length => length;

        public override void Read(long position, Span<byte> destination)
        {
            while (destination.Length > 0)
            {
                var read = RandomAccess.Read(handle, destination, offset + position);
                if (read == 0)
                {
                    throw new InvalidDataException("The bundle file ended early; it was cut short after it was opened.");
                }
                destination = destination[read..];
                position += read;
            }
        }

        public override void Dispose() => handle.Dispose();
    }

    sealed class MemorySource(ReadOnlyMemory<byte> data) : BundleSource
    {
        public override long Length => data.Length;

        public override void Read(long position, Span<byte> destination) =>
            data.Span.Slice(checked((int)position), destination.Length).CopyTo(destination);
    }
}
