using Velkor.Engine;

namespace zarn;

/// <summary>
/// Removes what an interrupted update leaves in the update directory: a half-written merge, half-fetched lists,
/// partial downloads that the server's list no longer asks for, and loose files that the list does not name with
/// that content. A loose file wins over the disk when bundles are opened, so one left from an older list would
/// otherwise show the game content the server no longer has.
/// </summary>
public static class UpdateLeftovers
{
    /// <summary>A merge's disk being written, and lists and copies being fetched.</summary>
    static readonly string[] UnfinishedWork = ["res.tmp", "res.download", "ver.download", "ver.tmp.download", "ver.sig.download",
        LastKnownGood.KeptListTemporary, BootState.TemporaryName, DamagedRecords.TemporaryName];

    /// <summary>What belongs in the update directory whatever the list says, the last version that booted included.</summary>
    static readonly HashSet<string> Kept = [Versions.Filename, "ver.tmp", Versions.Dataname, ReleaseSignature.Filename,
        LastKnownGood.KeptList, LastKnownGood.KeptDisk, BootState.FileName, DamagedRecords.Filename, SignedKeptRecords.Filename];

    /// <summary>Leftovers that no list is needed to recognise: a half-written merge and half-fetched lists.</summary>
    public static void RemoveUnfinishedWork(string savePath)
    {
        foreach (var name in UnfinishedWork)
        {
            Remove(SafeNames.Join(savePath, name));
        }
    }

    /// <summary>
    /// Keeps the lists, the disk, every loose file the server's <paramref name="records"/> name with the same length
    /// and hash, and the partial file of every job in <paramref name="downloads"/>; removes every other file below
    /// the update directory. A partial file of a listed hash whose file needs no download is removed too: nothing
    /// would ever finish it. Links are neither followed nor removed. A pipe, socket or device is removed without
    /// being opened, whatever its name: opening one could wait for ever, and it holds no listed content.
    /// </summary>
    public static void Sweep(string savePath, IReadOnlyList<VFile> records, IReadOnlyList<Download> downloads)
    {
        var root = Path.GetFullPath(savePath);
        var listed = new Dictionary<string, VFile>();
        foreach (var record in records)
        {
            listed[record.name] = record;
        }
        var partials = new HashSet<string>();
        foreach (var download in downloads)
        {
            if (download.HasSafeHash)
            {
                partials.Add(Path.GetRelativePath(root, Path.GetFullPath(download.tempPath)).Replace('\\', '/'));
            }
        }
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (var path in Directory.EnumerateFiles(root, "*", options).ToList())
        {
            var name = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (Kept.Contains(name) || partials.Contains(name))
            {
                continue;
            }
            if (listed.TryGetValue(name, out var record) && FileSystem.Current.KindOf(path) == FileKind.RegularFile && Matches(path, record))
            {
                continue;
            }
            Debug.Log($"Removed a leftover of an earlier update: {name}");
            Remove(path);
        }
    }

    /// <summary>Whether the file at <paramref name="path"/> has the record's length and CRC.</summary>
    internal static bool Matches(string path, VFile record)
    {
        using var stream = File.OpenRead(path);
        return stream.Length == record.len && Utility.VerifyCrc32Hash(Utility.GetCRC32Hash(stream), record.hash);
    }

    static void Remove(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"A leftover of an earlier update could not be removed: {path}: {e.Message}");
        }
    }
}
