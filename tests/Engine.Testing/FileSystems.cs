namespace Velkor.Engine.Testing;

/// <summary>The file system implementations by name, so that a theory over them names each in the test list.</summary>
public static class FileSystems
{
    /// <summary>For a theory's member data: each case is one name.</summary>
    public static IEnumerable<object[]> Names => [["portable"], ["linux"]];

    public static IFileSystem Named(string name) => name switch
    {
        "portable" => FileSystem.Portable,
        "linux" => FileSystem.Linux,
        _ => throw new ArgumentException($"There is no file system named {name}.", nameof(name)),
    };
}
