using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;
using Velkor.Engine;

namespace Velkor.Tools.Serving;

/// <summary>
/// The files a resource server may hand out: regular files whose real place, every symbolic link followed, lies
/// inside the served folder, reached by a path none of whose parts is a dot-entry (".git", ".env", ".ssh"). Anything
/// else does not exist as far as a client can tell; there are no directory listings. What is a regular file is the
/// file system's to tell: where it cannot tell an empty file from a pipe or a device without opening it, an empty
/// file is refused with them, so a request never waits on a pipe.
/// </summary>
internal sealed class FolderFileProvider : IFileProvider
{
    readonly string _root;
    readonly IFileSystem _fileSystem;

    public FolderFileProvider(string folder, IFileSystem fileSystem)
    {
        _fileSystem = fileSystem;
        // The folder's own real place, so a folder reached through links still contains its files.
        _root = Path.TrimEndingDirectorySeparator(RealPath(Path.GetFullPath(folder), 0));
    }

    /// <summary>A full path with every link along it followed.</summary>
    static string RealPath(string full, int depth)
    {
        var top = Path.GetPathRoot(full)!;
        var place = top;
        foreach (var part in full[top.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            place = Path.Combine(place, part);
            if (new FileInfo(place).LinkTarget is not null && new FileInfo(place).ResolveLinkTarget(returnFinalTarget: true) is { } target)
            {
                // The target's own folders may be links too; the kernel's limit of 40 stops a loop.
                place = depth < 40 ? RealPath(target.FullName, depth + 1) : throw new IOException($"{full} has too many levels of links.");
            }
        }
        return place;
    }

    public IFileInfo GetFileInfo(string subpath) =>
        Resolve(subpath) is { } path ? new PhysicalFileInfo(new FileInfo(path)) : new NotFoundFileInfo(subpath);

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    /// <summary>The real path of the file a request path names, or null when it may not be served.</summary>
    string? Resolve(string subpath)
    {
        var parts = subpath.Split('/');
        // The leading "/" of a request path gives one empty part first; any other empty part ("ver/", "a//b") is refused.
        if (parts.Length < 2 || parts[0].Length != 0 || parts.Skip(1).Any(p => !IsPlainName(p)))
        {
            return null;
        }
        var place = _root;
        foreach (var part in parts.Skip(1))
        {
            place = Path.Combine(place, part);
            var entry = new FileInfo(place);
            if (entry.LinkTarget is not null)
            {
                if (entry.ResolveLinkTarget(returnFinalTarget: true) is not { } target)
                {
                    return null;
                }
                place = target.FullName;
            }
            if (!IsInside(place))
            {
                return null;
            }
        }
        // Not a directory, device, pipe or socket: reading one of those would hang or never end.
        return _fileSystem.KindOf(place) == FileKind.RegularFile ? place : null;
    }

    static bool IsPlainName(string part) =>
        part.Length > 0 && !part.StartsWith('.') && part.IndexOfAny(['\\', '\0']) < 0;

    bool IsInside(string path) =>
        path.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
