using System.Runtime.ExceptionServices;

namespace Velkor.Engine;

/// <summary>
/// The file system through plain .NET calls, on any system: bytes are copied through a buffer, files are deleted
/// one after another on the caller's time, and a file's kind comes from what .NET reports of it.
/// </summary>
public sealed class PortableFileSystem : IFileSystem
{
    internal PortableFileSystem()
    {
    }

    /// <summary>Without regard to case, as the desktop systems other than Linux compare names.</summary>
    public StringComparer NameComparer => StringComparer.OrdinalIgnoreCase;

    /// <summary>Not everywhere: Windows cannot move a file over one that is open.</summary>
    public bool CanReplaceOpenFile => false;

    /// <summary>
    /// Outside Windows, .NET reports a pipe, a socket or a device as a file, and the only way to tell more is to
    /// open it, which for a pipe waits for a writer that may never come. All of them have a length of zero, so there
    /// an entry of no length is <see cref="FileKind.Other"/>: an empty file is taken for one of them, and nothing
    /// that could block is opened. Windows keeps pipes and devices out of its folders, so a file there is one.
    /// </summary>
    public FileKind KindOf(string path)
    {
        try
        {
            var entry = new FileInfo(path);
            if (entry.LinkTarget is not null)
            {
                return FileKind.SymbolicLink;
            }
            if (entry.Exists)
            {
                return entry.Length > 0 || OperatingSystem.IsWindows() ? FileKind.RegularFile : FileKind.Other;
            }
            return Directory.Exists(path) ? FileKind.Directory : FileKind.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FileKind.Missing;
        }
    }

    public void CopyRange(FileStream source, long offset, long length, FileStream target, byte[] buffer)
    {
        target.Flush();
        CopyThroughBuffer(source, offset, length, target, buffer);
    }

    /// <summary>The range's bytes through <paramref name="buffer"/>, from <paramref name="offset"/> to the target's position.</summary>
    internal static void CopyThroughBuffer(FileStream source, long offset, long length, FileStream target, byte[] buffer)
    {
        source.Position = offset;
        while (length > 0)
        {
            var chunk = (int)Math.Min(buffer.Length, length);
            source.ReadExactly(buffer, 0, chunk);
            target.Write(buffer, 0, chunk);
            length -= chunk;
        }
    }

    /// <summary>Each file is deleted on the caller's time, after <paramref name="alsoClose"/> is closed.</summary>
    public void Delete(IEnumerable<string> paths, IDisposable? alsoClose = null)
    {
        alsoClose?.Dispose();
        Exception? failure = null;
        foreach (var path in paths)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure ??= e;
            }
        }
        if (failure is not null)
        {
            ExceptionDispatchInfo.Throw(failure);
        }
    }

    /// <summary>Nothing is left to free once <see cref="Delete"/> returns.</summary>
    public void WaitForFreeing()
    {
    }
}
