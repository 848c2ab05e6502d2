using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Velkor.Engine;

/// <summary>
/// The file system through the Linux kernel's own calls. The kernel moves copied bytes from file to file
/// (copy_file_range), so a disk of a gigabyte is not passed through this process twice, and where the file system
/// cannot do that the bytes go through the buffer. Deleted files are freed on a pool thread
/// (<see cref="FreeingOnPool"/>). A file's kind comes from statx, which sees pipes, sockets and devices for what
/// they are without opening them.
/// </summary>
public sealed class LinuxFileSystem : IFileSystem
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

    const int AtCurrentDirectory = -100;
    const int AtSymlinkNoFollow = 0x100;
    const uint WantType = 0x1;

    /// <summary>Where the mode lies in the statx record, which has one layout on every processor.</summary>
    const int ModeOffset = 28;

    const ushort TypeBits = 0xF000;
    const ushort RegularFileType = 0x8000;
    const ushort DirectoryType = 0x4000;
    const ushort LinkType = 0xA000;

    readonly FreeingOnPool _freeing = new();

    internal LinuxFileSystem()
    {
    }

    public StringComparer NameComparer => StringComparer.Ordinal;

    /// <summary>A rename replaces the name; the open file lives on until its last handle closes.</summary>
    public bool CanReplaceOpenFile => true;

    public FileKind KindOf(string path)
    {
        var record = new byte[256];
        if (statx(AtCurrentDirectory, path, AtSymlinkNoFollow, WantType, record) != 0)
        {
            return FileKind.Missing;
        }
        return (BitConverter.ToUInt16(record, ModeOffset) & TypeBits) switch
        {
            RegularFileType => FileKind.RegularFile,
            DirectoryType => FileKind.Directory,
            LinkType => FileKind.SymbolicLink,
            _ => FileKind.Other,
        };
    }

    /// <summary>
    /// Copies in steps, and after each has the storage start writing every whole step of the target that the copy
    /// has finished; the flush at the end then finds most of the file written.
    /// </summary>
    public void CopyRange(FileStream source, long offset, long length, FileStream target, byte[] buffer)
    {
        while (length > 0)
        {
            var step = Math.Min(length, WritebackStep);
            // Whatever the target holds in its buffer belongs before the copied bytes.
            target.Flush();
            var start = target.Position;
            CopyStep(source, offset, step, target, buffer);
            (offset, length) = (offset + step, length - step);
            StartWriteback(target, start);
        }
    }

    static void CopyStep(FileStream source, long offset, long length, FileStream target, byte[] buffer)
    {
        var targetOffset = target.Position;
        KernelCopy(source.SafeFileHandle, ref offset, target.SafeFileHandle, ref targetOffset, ref length);
        target.Position = targetOffset;
        PortableFileSystem.CopyThroughBuffer(source, offset, length, target, buffer);
    }

    /// <summary>
    /// Asks the storage to start writing the whole steps of the target between the one that holds
    /// <paramref name="from"/> and its position, if the copy has finished one. Only a hint: the flush at the end is
    /// what makes the file durable. A step that began before <paramref name="from"/> was asked for by no earlier
    /// copy, since none had finished it.
    /// </summary>
    static void StartWriteback(FileStream target, long from)
    {
        var writtenBack = from / WritebackStep * WritebackStep;
        if (target.Position - writtenBack < WritebackStep)
        {
            return;
        }
        target.Flush();
        var end = target.Position / WritebackStep * WritebackStep;
        sync_file_range(target.SafeFileHandle, writtenBack, end - writtenBack, StartWrite);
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

    public void Delete(IEnumerable<string> paths, IDisposable? alsoClose = null) => _freeing.Delete(paths, alsoClose);

    public void WaitForFreeing() => _freeing.WaitForFreeing();

    [DllImport("libc", SetLastError = true)]
    static extern int sync_file_range(SafeFileHandle fd, long offset, long nbytes, uint flags);

    [DllImport("libc", SetLastError = true)]
    static extern nint copy_file_range(SafeFileHandle fdIn, ref long offIn, SafeFileHandle fdOut, ref long offOut, nuint len, uint flags);

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] record);
}
