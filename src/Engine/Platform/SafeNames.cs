using System.Buffers;

namespace Velkor.Engine;

/// <summary>
/// Checks for names that come from files, servers or documents and are joined to a directory: they must not be
/// able to reach outside it, nor hold characters a file system might read as something else. The checks read the
/// name's own characters, so a list of many thousand names costs no array or string for each part.
/// </summary>
public static class SafeNames
{
    static readonly SearchValues<char> NotInAFileName = SearchValues.Create("/\\\0");

    /// <summary>A single file name: not empty, not "." or "..", without "/", "\" or NUL.</summary>
    public static bool IsFileName(ReadOnlySpan<char> name) =>
        !name.IsEmpty && !name.ContainsAny(NotInAFileName) && name is not "." and not "..";

    public static bool IsFileName(string name) => IsFileName(name.AsSpan());

    /// <summary>A relative path with "/" between its parts, each of them a file name.</summary>
    public static bool IsRelativePath(ReadOnlySpan<char> name)
    {
        if (name.IsEmpty || Path.IsPathRooted(name))
        {
            return false;
        }
        foreach (var part in name.Split('/'))
        {
            if (!IsFileName(name[part]))
            {
                return false;
            }
        }
        return true;
    }

    public static bool IsRelativePath(string name) => IsRelativePath(name.AsSpan());

    /// <summary>
    /// <paramref name="directory"/> with <paramref name="relativePath"/> below it. A name that is not a relative
    /// path (see <see cref="IsRelativePath(string)"/>) is refused with an <see cref="ArgumentException"/> naming it,
    /// where a plain Path.Combine would give a rooted name alone and keep "..".
    /// </summary>
    public static string Join(string directory, string relativePath)
    {
        if (!IsRelativePath(relativePath))
        {
            throw new ArgumentException($"'{relativePath}' is not a name inside a folder.", nameof(relativePath));
        }
#pragma warning disable RS0030 // the name is checked above: this is the one join the others go through
        return Path.Join(directory, relativePath);
#pragma warning restore RS0030
    }
}
