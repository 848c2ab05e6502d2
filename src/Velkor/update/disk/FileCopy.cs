using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace zarn;

/// <summary>
/// Copies a range of one file to the position of another. On Linux the kernel moves the bytes from file to file
/// (copy_file_range), so a disk of a gigabyte is not passed through this process twice; where the system or the
/// file system cannot do that, the bytes go through a buffer.
/// </summary>
internal static class FileCopy
{
    const int EINTR = 4;

    /// <summary>What tells that the kernel cannot copy between these files; the copy then goes through the buffer.</summary>
    static readonly int[] NotSupported = [1 /* EPERM */, 18 /* EXDEV */, 22 /* EINVAL */, 38 /* ENOSYS */, 95 /* EOPNOTSUPP */];

    /// <summary>
    /// How much is copied before the storage is asked to start writing it: a file flushed at its end would
    /// otherwise be written only then, all of it, while the copy had left the device idle.
    /// </summary>
    const long WritebackStep = 8 * 1024 * 1024;

    /// <summary>The kernel's request to start writing a range back without waiting for it (SYNC_FILE_RANGE_WRITE).</summary>
    const uint StartWrite = 2;

    /// <summary>
    /// Copies <paramref name="length"/> bytes of <paramref name="source"/> from <paramref name="offset"/> to
    /// <paramref name="target"/> at its position, which then lies after them, and has the storage start writing
    /// every whole step of the target past <paramref name="writtenBack"/>, which it moves on. A source that ends
    /// before them is an <see cref="EndOfStreamException"/>, as a short read would be.
    /// </summary>
    public static void CopyRange(FileStream source, long offset, long length, FileStream target, byte[] buffer, ref long writtenBack)
    {
        while (length > 0)
        {
            var step = Math.Min(length, WritebackStep);
            CopyRange(source, offset, step, target, buffer);
            (offset, length) = (offset + step, length - step);
            StartWriteback(target, ref writtenBack);
        }
    }

    static void CopyRange(FileStream source, long offset, long length, FileStream target, byte[] buffer)
    {
        // Whatever the target holds in its buffer belongs before the copied bytes.
        target.Flush();
        var targetOffset = target.Position;
        if (OperatingSystem.IsLinux())
        {
            KernelCopy(source.SafeFileHandle, ref offset, target.SafeFileHandle, ref targetOffset, ref length);
            target.Position = targetOffset;
        }
        source.Position = offset;
        while (length > 0)
        {
            var chunk = (int)Math.Min(buffer.Length, length);
            source.ReadExactly(buffer, 0, chunk);
            target.Write(buffer, 0, chunk);
            length -= chunk;
        }
    }

    /// <summary>
    /// Asks the storage to start writing the whole steps of the target past <paramref name="writtenBack"/>. Only
    /// a hint: the flush at the end is what makes the file durable, so a system that cannot is not asked.
    /// </summary>
    static void StartWriteback(FileStream target, ref long writtenBack)
    {
        if (!OperatingSystem.IsLinux() || target.Position - writtenBack < WritebackStep)
        {
            return;
        }
        target.Flush();
        var end = target.Position / WritebackStep * WritebackStep;
        sync_file_range(target.SafeFileHandle, writtenBack, end - writtenBack, StartWrite);
        writtenBack = end;
    }

    /// <summary>Copies what the kernel will of the range, moving both offsets and the length left past what it copied.</summary>
    static void KernelCopy(SafeFileHandle source, ref long offset, SafeFileHandle target, ref long targetOffset, ref long length)
    {
        while (length > 0)
        {
            var copied = copy_file_range(source, ref offset, target, ref targetOffset, (nuint)Math.Min(length, 1L << 30), 0);
            if (copied > 0)
            {
                length -= copied;
                continue;
            }
            if (copied == 0)
            {
                throw new EndOfStreamException(string.Create(CultureInfo.InvariantCulture, $"the file ends {length} bytes before the end of the range to copy"));
            }
            var error = Marshal.GetLastPInvokeError();
            if (error == EINTR)
            {
                continue;
            }
            if (NotSupported.Contains(error))
            {
                return;
            }
            throw new IOException($"copying a file range failed: {Marshal.GetPInvokeErrorMessage(error)}", error);
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int sync_file_range(SafeFileHandle fd, long offset, long nbytes, uint flags);

    [DllImport("libc", SetLastError = true)]
    static extern nint copy_file_range(SafeFileHandle fdIn, ref long offIn, SafeFileHandle fdOut, ref long offOut, nuint len, uint flags);
}
