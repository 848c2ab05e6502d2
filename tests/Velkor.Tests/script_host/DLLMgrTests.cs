/*
 * Covers DLLMgr's small file helpers and its packing step, MakeBytes, which encrypts the built
 * script assembly into the file the game ships. MakeBytes takes no arguments: it finds its files
 * relative to the current directory and its key in the PackKey property or an environment
 * variable. InFolder therefore sets that process-wide state up around a call, collects the log and
 * puts the state back. The cases write an assembly into a temporary folder, run the step there and
 * decrypt or look for the result.
 */
using Velkor.Core;
using Velkor.Engine;

namespace Velkor.Tests.script_host;

public sealed class DLLMgrTests
{
    [Fact]
    public void Files_are_read_and_written_whole_and_a_shorter_write_leaves_exactly_the_new_bytes()
    {
        using var dir = new TempDir();
        // The old file is longer than the new content, so a write that did not cut the file would
        // leave 97 old bytes behind.
        File.WriteAllBytes(dir["a.bin"], new byte[100]);

        Assert.True(DLLMgr.ByteToFile([1, 2, 3], dir["a.bin"]));

        Assert.Equal([1, 2, 3], DLLMgr.FileToByte(dir["a.bin"]));
        // Reading a missing file gives null and writing into a missing folder gives false; neither
        // throws.
        Assert.Null(DLLMgr.FileToByte(dir["missing.bin"]));
        Assert.False(DLLMgr.ByteToFile([1], dir["no/such/folder/a.bin"]));
    }

    [Fact]
    public void Delete_takes_a_file_or_a_whole_directory_and_ignores_what_is_not_there()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["file"], "x");
        // The folder is nested and holds a file, so deleting it works only if the deletion is
        // recursive.
        Directory.CreateDirectory(dir["tree/below"]);
        File.WriteAllText(dir["tree/below/leaf"], "x");

        DLLMgr.Delete(dir["file"]);
        DLLMgr.Delete(dir["tree"]);
        DLLMgr.Delete(dir["nothing"]);

        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path));
    }

    [Fact]
    public void MakeBytes_packs_the_assembly_with_the_packing_key_and_says_how_long_it_took()
    {
        const string Key = "packing-key-0016";
        using var dir = new TempDir();
        // The cast wraps at 256, so the 5000 bytes run through all byte values: i = 36 gives 252
        // and i = 37 gives 259 - 256 = 3.
        var built = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
        // DllPath is relative, so it is joined to the temporary folder here, and MakeBytes finds
        // the same file once that folder is the current directory.
        Directory.CreateDirectory(Path.GetDirectoryName(dir[DLLMgr.DllPath])!);
        File.WriteAllBytes(dir[DLLMgr.DllPath], built);

        var log = InFolder(dir.Path, Key, DLLMgr.MakeBytes);

        Assert.Equal(built, CryptoHelper.AesDecrypt(File.ReadAllBytes(dir[DLLMgr.BytesPath]), Key));
        // Success logs the timing line and nothing else.
        var entry = Assert.Single(log);
        Assert.Matches(@"^\[Velkor\] Convert Dlls in: \d+ ms\.$", entry.Message);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("short key", true)]
    [InlineData("packing-key-0016", false)]
    public void MakeBytes_without_a_key_a_bad_key_or_the_assembly_logs_an_error_and_writes_nothing(string? key, bool withAssembly)
    {
        using var dir = new TempDir();
        if (withAssembly)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(dir[DLLMgr.DllPath])!);
            File.WriteAllBytes(dir[DLLMgr.DllPath], [1, 2, 3]);
        }
        var saved = Environment.GetEnvironmentVariable(DLLMgr.PackKeyVariable);
        // Cleared so that a key set on the machine cannot step in for the missing one in the first
        // row.
        Environment.SetEnvironmentVariable(DLLMgr.PackKeyVariable, null);
        try
        {
            var log = InFolder(dir.Path, key, DLLMgr.MakeBytes);

            var entry = Assert.Single(log);
            Assert.StartsWith(Log.ErrorPrefix, entry.Message);
            // The message may say that the key is bad but must not repeat it.
            Assert.DoesNotContain("short key", entry.Message, StringComparison.Ordinal);
            Assert.False(File.Exists(dir[DLLMgr.BytesPath]));
        }
        finally
        {
            Environment.SetEnvironmentVariable(DLLMgr.PackKeyVariable, saved);
        }
    }

    [Fact]
    public void The_packing_key_can_come_from_the_environment()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.GetDirectoryName(dir[DLLMgr.DllPath])!);
        File.WriteAllBytes(dir[DLLMgr.DllPath], [9, 8, 7]);
        var saved = Environment.GetEnvironmentVariable(DLLMgr.PackKeyVariable);
        Environment.SetEnvironmentVariable(DLLMgr.PackKeyVariable, "environment-key!");
        try
        {
            // PackKey is null here, so the key can only come from the environment variable; its 16
            // characters make a valid AES key.
            InFolder(dir.Path, null, DLLMgr.MakeBytes);
        }
        finally
        {
            Environment.SetEnvironmentVariable(DLLMgr.PackKeyVariable, saved);
        }

        Assert.Equal([9, 8, 7], CryptoHelper.AesDecrypt(File.ReadAllBytes(dir[DLLMgr.BytesPath]), "environment-key!"));
    }

    /// <summary>Runs the packing step in a folder, as the build step does in the game's project folder.</summary>
    static List<LogEntry> InFolder(string folder, string? key, Action action)
    {
        var entries = new List<LogEntry>();
        void Collect(LogEntry entry) => entries.Add(entry);
        var previous = Environment.CurrentDirectory;
        // The current directory and PackKey belong to the whole process, so both are changed only
        // for the length of the action.
        Environment.CurrentDirectory = folder;
        DLLMgr.PackKey = key;
        Debug.MessageLogged += Collect;
        try
        {
            action();
        }
        finally
        {
            Debug.MessageLogged -= Collect;
            DLLMgr.PackKey = null;
            // Put back before the caller's temporary folder is deleted, since Windows refuses to
            // delete a process's current directory.
            Environment.CurrentDirectory = previous;
        }
        return entries;
    }
}
