using System.Diagnostics;
using System.Net.Sockets;
using zarn;
using static Velkor.Tests.Files;

namespace Velkor.Tests;

/// <summary>The sweep of an update directory against the server's list, over each file system.</summary>
public abstract class UpdateLeftoversTests(string fileSystem) : OverFileSystem(fileSystem)
{
    static readonly byte[] A = Content("a.bundle", "1", 3000);
    static readonly byte[] B = Content("sub/b.bundle", "1", 5000);

    static VFile Listed(string name, byte[] content) => Record(name, content.Length, Utility.GetCRC32Hash(content));

    static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", path);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Fact]
    public async Task TheSweepKeepsWhatTheListAndTheJobsNeedAndRemovesTheRestWithoutOpeningPipesOrSockets()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["sub"]);
        File.WriteAllBytes(dir["ver"], [1]);
        File.WriteAllBytes(dir["res"], [2]);
        // The last version that booted, kept until the new one has, and what the boots left to know.
        File.WriteAllBytes(dir["ver.previous"], [6]);
        File.WriteAllBytes(dir["res.previous"], [7]);
        File.WriteAllBytes(dir["boot.json"], [8]);
        File.WriteAllBytes(dir["a.bundle"], A);
        File.WriteAllBytes(dir["sub/b.bundle"], B[..^1]);
        // Of the listed length, but other bytes: the game would open them in place of the disk's copy.
        var changed = (byte[])A.Clone();
        changed[1234] ^= 0xff;
        File.WriteAllBytes(dir["e.bundle"], changed);
        File.WriteAllBytes(dir["gone.bundle"], [3]);
        File.WriteAllBytes(dir["0000abcd"], [4]);
        File.WriteAllBytes(dir["0badf00d"], [5]);
        // Entries of listed names that are no files: reading one to check its content would wait for a writer.
        MakeFifo(dir["c.bundle"]);
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(dir["d.bundle"]));
        var records = new List<VFile> { Listed("a.bundle", A), Listed("sub/b.bundle", B), Record("c.bundle", 0), Record("d.bundle", 10), Listed("e.bundle", A) };
        var job = new Download { hash = "0000ABCD", savePath = dir["x.bundle"] };

        // On a pool thread, so a sweep stuck on the pipe fails the test instead of hanging the run.
        await Task.Run(() => UpdateLeftovers.Sweep(dir.Path, records, [job])).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(["0000abcd", "a.bundle", "boot.json", "res", "res.previous", "ver", "ver.previous"], dir.AllFiles());
    }

    [Fact]
    public void TheSweepNeitherFollowsNorRemovesLinks()
    {
        using var dir = new TempDir();
        using var outside = new TempDir();
        File.WriteAllBytes(outside["keep.bin"], [1, 2, 3]);
        Directory.CreateSymbolicLink(dir["linked"], outside.Path);
        File.CreateSymbolicLink(dir["a.bundle"], outside["keep.bin"]);

        UpdateLeftovers.Sweep(dir.Path, [Listed("a.bundle", A)], []);

        Assert.Equal(["keep.bin"], outside.AllFiles());
        Assert.NotNull(new FileInfo(dir["a.bundle"]).LinkTarget);
        Assert.NotNull(new DirectoryInfo(dir["linked"]).LinkTarget);
    }

    [Fact]
    public void UnfinishedWorkIsRemovedAndNothingElse()
    {
        using var dir = new TempDir();
        string[] names = ["res.tmp", "res.download", "ver.download", "ver.tmp.download", "ver.sig.download", "ver.previous.tmp", "boot.json.tmp",
            "ver", "ver.tmp", "res", "ver.previous", "res.previous", "boot.json", "a.bundle"];
        foreach (var name in names)
        {
            File.WriteAllBytes(dir[name], [1]);
        }

        UpdateLeftovers.RemoveUnfinishedWork(dir.Path);

        Assert.Equal(["a.bundle", "boot.json", "res", "res.previous", "ver", "ver.previous", "ver.tmp"], dir.AllFiles());
    }

    public sealed class Portable() : UpdateLeftoversTests("portable");

    public sealed class Linux() : UpdateLeftoversTests("linux");
}
