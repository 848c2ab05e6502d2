namespace Velkor.Engine;

/// <summary>The file system in use: this system's own, unless a test has chosen another for a while.</summary>
public static class FileSystem
{
    /// <summary>Plain .NET calls, on every system.</summary>
    public static readonly PortableFileSystem Portable = new();

    /// <summary>The kernel's own calls where .NET has none; only on Linux.</summary>
    public static readonly LinuxFileSystem Linux = new();

    static IFileSystem _current = ForThisSystem;

    /// <summary>The one this system gets: on Linux the kernel's calls, elsewhere the plain ones.</summary>
    public static IFileSystem ForThisSystem => OperatingSystem.IsLinux() ? Linux : Portable;

    public static IFileSystem Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>
    /// Gives <see cref="Current"/> back to the one this system gets. Not among the resets run when a runtime ends:
    /// the choice is a test's, made for its whole length, and a runtime it starts and ends on the way must not undo it.
    /// </summary>
    public static void ResetCurrent() => Current = ForThisSystem;
}
