using System.Diagnostics;
using System.Net.Sockets;

namespace Velkor.Engine.Tests;

/// <summary>
/// What each file system takes an entry for, never opening it: a pipe opened for reading waits for a writer, so a
/// wrong answer shows as a hang of whoever then reads it.
/// </summary>
public sealed class FileKindTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("velkor-kinds-").FullName;

    // Its entry goes with it when it is closed.
    readonly Socket _socket = new(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);

    public FileKindTests()
    {
        File.WriteAllBytes(Path.Combine(_dir, "file"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(_dir, "empty"), []);
        Directory.CreateDirectory(Path.Combine(_dir, "folder"));
        File.CreateSymbolicLink(Path.Combine(_dir, "link"), Path.Combine(_dir, "file"));
        File.CreateSymbolicLink(Path.Combine(_dir, "dangling"), Path.Combine(_dir, "nowhere"));
        using var mkfifo = Process.Start("mkfifo", Path.Combine(_dir, "pipe"));
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        _socket.Bind(new UnixDomainSocketEndPoint(Path.Combine(_dir, "socket")));
    }

    public void Dispose()
    {
        _socket.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("linux", "file", FileKind.RegularFile)]
    [InlineData("linux", "empty", FileKind.RegularFile)]
    [InlineData("linux", "folder", FileKind.Directory)]
    [InlineData("linux", "link", FileKind.SymbolicLink)]
    [InlineData("linux", "dangling", FileKind.SymbolicLink)]
    [InlineData("linux", "pipe", FileKind.Other)]
    [InlineData("linux", "socket", FileKind.Other)]
    [InlineData("linux", "/dev/null", FileKind.Other)]
    [InlineData("linux", "missing", FileKind.Missing)]
    [InlineData("linux", "file/below", FileKind.Missing)]
    [InlineData("portable", "file", FileKind.RegularFile)]
    // Outside Windows it cannot be told from a pipe without opening it.
    [InlineData("portable", "empty", FileKind.Other)]
    [InlineData("portable", "folder", FileKind.Directory)]
    [InlineData("portable", "link", FileKind.SymbolicLink)]
    [InlineData("portable", "dangling", FileKind.SymbolicLink)]
    [InlineData("portable", "pipe", FileKind.Other)]
    [InlineData("portable", "socket", FileKind.Other)]
    [InlineData("portable", "/dev/null", FileKind.Other)]
    [InlineData("portable", "missing", FileKind.Missing)]
    [InlineData("portable", "file/below", FileKind.Missing)]
    public void EachEntryIsTakenForWhatItIsOrForSomethingThatMustNotBeOpened(string fileSystem, string name, FileKind expected)
    {
        Assert.Equal(expected, FileSystems.Named(fileSystem).KindOf(Path.Combine(_dir, name)));
    }
}
