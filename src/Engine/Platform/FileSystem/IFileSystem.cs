namespace Velkor.Engine;

/// <summary>
/// What the engine and the shell ask of the file system where the plain .NET calls are slow or blind on some
/// systems: copying ranges between files, deleting files without waiting for the storage, telling a file from a
/// pipe or a device, and how names compare. <see cref="FileSystem.Current"/> is the one in use.
/// </summary>
public interface IFileSystem
{
    /// <summary>Names as this file system tells them apart.</summary>
    StringComparer NameComparer { get; }

    /// <summary>Whether a file can be moved over one that is still open; where it cannot, the open one is closed first.</summary>
    bool CanReplaceOpenFile { get; }

    /// <summary>What is at <paramref name="path"/>, a symbolic link not followed; never opens it.</summary>
    FileKind KindOf(string path);

    /// <summary>
    /// Copies <paramref name="length"/> bytes of <paramref name="source"/> from <paramref name="offset"/> to
    /// <paramref name="target"/> at its position, which then lies after them; what the target holds in its buffer
    /// comes before them. <paramref name="buffer"/> carries the bytes where they go through this process. A source
    /// that ends before them is an <see cref="EndOfStreamException"/>, as a short read would be.
    /// </summary>
    void CopyRange(FileStream source, long offset, long length, FileStream target, byte[] buffer);

    /// <summary>
    /// Deletes the files at <paramref name="paths"/> (one that is missing is passed over) and closes
    /// <paramref name="alsoClose"/>. When this returns none of the names can be seen or opened; freeing their
    /// blocks may go on after it (<see cref="WaitForFreeing"/>). A file that cannot be deleted does not keep the
    /// others: the first failure is raised once the rest are deleted. The paths name regular files: an
    /// implementation may open each, and opening a pipe waits for a writer.
    /// </summary>
    void Delete(IEnumerable<string> paths, IDisposable? alsoClose = null);

    /// <summary>Returns once every file that <see cref="Delete"/> handed over is freed; at once when none is.</summary>
    void WaitForFreeing();

    /// <summary>The bytes this user may still write on the file system that holds <paramref name="path"/>, an existing folder.</summary>
    long AvailableBytes(string path) => new DriveInfo(Path.GetFullPath(path)).AvailableFreeSpace;
}
