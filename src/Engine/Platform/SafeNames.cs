namespace Velkor.Engine;

/// <summary>
/// Checks for names that come from files, servers or documents and are joined to a directory: they must not be
/// able to reach outside it, nor hold characters a file system might read as something else.
/// </summary>
public static class SafeNames
{
    /// <summary>A single file name: not empty, not "." or "..", without "/", "\" or NUL.</summary>
    public static bool IsFileName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', '\0']) < 0 && name is not "." and not "..";

    /// <summary>A relative path with "/" between its parts, each of them a file name.</summary>
    public static bool IsRelativePath(string name) =>
        name.Length > 0 && !Path.IsPathRooted(name) && name.Split('/').All(IsFileName);
}
