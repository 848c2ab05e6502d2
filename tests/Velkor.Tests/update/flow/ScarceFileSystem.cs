/*
 * Passes each file operation on to the real file system and replaces only the answer about free
 * space, so a test can make a device seem full while its files are still truly written, copied and
 * deleted.
 */
using Velkor.Engine;

namespace Velkor.Tests.update;

/// <summary>This system's own file system, with as much free space as a test says.</summary>
sealed class ScarceFileSystem(long free) : IFileSystem
{
    readonly IFileSystem _real = FileSystem.ForThisSystem;

    public StringComparer NameComparer => _real.NameComparer;

    public bool CanReplaceOpenFile => _real.CanReplaceOpenFile;

    public FileKind KindOf(string path) => _real.KindOf(path);

    public void CopyRange(FileStream source, long offset, long length, FileStream target, byte[] buffer) =>
        _real.CopyRange(source, offset, length, target, buffer);

    public void Delete(IEnumerable<string> paths, IDisposable? alsoClose = null) => _real.Delete(paths, alsoClose);

    public void WaitForFreeing() => _real.WaitForFreeing();

    /// <summary>
    /// The same for each path, and not reduced by what is written.
    /// </summary>
    public long AvailableBytes(string path) => free;
}
