namespace Velkor.Engine;

/// <summary>What a path names, as <see cref="IFileSystem.KindOf"/> tells it.</summary>
public enum FileKind
{
    /// <summary>Nothing, or nothing that can be looked at.</summary>
    Missing,

    /// <summary>A file that can be opened and read to its end without waiting for anyone.</summary>
    RegularFile,

    Directory,

    /// <summary>A symbolic link, whatever it points at.</summary>
    SymbolicLink,

    /// <summary>A pipe, socket or device: opening or reading one may never end.</summary>
    Other,
}
