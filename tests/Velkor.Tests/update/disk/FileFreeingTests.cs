using zarn;

namespace Velkor.Tests;

/// <summary>
/// Files deleted through the file system: the names are gone when the call returns, and once the freeing is waited
/// for (the Linux one frees on a pool thread) this process holds none of them open any more, so their space is back.
/// </summary>
public abstract class FileFreeingTests(string fileSystem) : OverFileSystem(fileSystem)
{
    [Theory]
    [InlineData(3)]
    // More files than may wait for their close at once.
    [InlineData(2500)]
    public void DeletedFilesAreGoneAtOnceAndTheirSpaceIsBackOnceTheFreeingEnds(int count)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["sub"]);
        var paths = Enumerable.Range(0, count).Select(i => dir[i % 2 == 0 ? $"f{i}" : $"sub/f{i}"]).ToList();
        foreach (var path in paths)
        {
            File.WriteAllBytes(path, new byte[1000]);
        }
        File.WriteAllBytes(dir["kept"], [1]);
        var alsoClosed = File.OpenRead(dir["kept"]);

        InUse.Delete(paths.Append(dir["never-there"]), alsoClosed);

        Assert.Equal(["kept"], dir.AllFiles());
        InUse.WaitForFreeing();
        Assert.Empty(HandlesBelow(dir.Path));
        Assert.Throws<ObjectDisposedException>(() => alsoClosed.ReadByte());
    }

    [Fact]
    public void AFileThatCannotBeDeletedIsRaisedOnceTheOthersAreDeleted()
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir["a"], [1]);
        File.WriteAllBytes(dir["b"], [2]);
        // A directory in a file's place: it can neither be opened nor deleted as a file.
        Directory.CreateDirectory(dir["in-the-way"]);
        File.WriteAllBytes(dir["in-the-way/c"], [3]);

        var error = Record.Exception(() => InUse.Delete([dir["a"], dir["in-the-way"], dir["b"]]));

        Assert.True(error is IOException or UnauthorizedAccessException, error?.ToString() ?? "nothing was raised");
        Assert.Equal(["in-the-way/c"], dir.AllFiles());
        InUse.WaitForFreeing();
        Assert.Empty(HandlesBelow(dir.Path));
    }

    /// <summary>The files below <paramref name="dir"/> that this process has open, deleted ones included.</summary>
    static List<string> HandlesBelow(string dir) =>
        Directory.EnumerateFileSystemEntries("/proc/self/fd")
            .Select(Target)
            .OfType<string>()
            .Where(target => target.StartsWith(dir + "/", StringComparison.Ordinal))
            .ToList();

    /// <summary>What a handle names; null for one closed meanwhile by another test.</summary>
    static string? Target(string fd)
    {
        try
        {
            return new FileInfo(fd).LinkTarget;
        }
        catch (IOException)
        {
            return null;
        }
    }

    public sealed class Portable() : FileFreeingTests("portable");

    public sealed class Linux() : FileFreeingTests("linux");
}
