using System.Globalization;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// Before the disk's index decides what to fetch, a disk whose index cannot be read or whose length is not what
/// its index says (cut short, or an index damaged into other lengths) is rebuilt from what still checks: every
/// record of the server's list is looked for where the disk's own index puts it and where a disk written in the
/// list's order would hold it, and kept when its bytes there match; the others are marked damaged, so the update
/// fetches exactly those.
/// </summary>
public static class DiskMend
{
    /// <summary>
    /// Mends the disk of <paramref name="savePath"/> against <paramref name="server"/> (the server's list, its first
    /// record the disk itself); nothing happens to a disk whose length its index accounts for. A disk of which
    /// nothing can be kept is deleted, so the whole disk is fetched.
    /// </summary>
    public static void Mend(string savePath, IReadOnlyList<VFile> server, ReleaseRecords? release)
    {
        var path = savePath + Versions.Dataname;
        if (!File.Exists(path))
        {
            return;
        }
        List<VFile> kept;
        string why;
        using (var disk = VDisk.OpenRead(path))
        {
            var own = OwnIndex(disk, out why);
            if (own is not null && Accounts(own, disk.Length, out why))
            {
                return;
            }
            kept = Kept(disk, server.Skip(1).ToList(), own?.Records, release);
        }
        var lost = server.Skip(1).Select(r => r.name).Except(kept.Select(r => r.name)).ToList();
        Debug.LogWarning(string.Create(CultureInfo.InvariantCulture,
            $"The resource disk is damaged ({why}): {kept.Count} of {server.Count - 1} records still check and are kept, {lost.Count} are fetched again"));
        DamagedRecords.Mark(savePath, lost);
        if (kept.Count == 0)
        {
            File.Delete(path);
            return;
        }
        new VDisk().Update(path, [], kept);
    }

    sealed record Index(List<VFile> Records, long End);

    /// <summary>The disk's own index with each record's offset, or null with the reason when it cannot be read.</summary>
    static Index? OwnIndex(FileStream disk, out string why)
    {
        why = "";
        try
        {
            var reader = new RecordReader(disk);
            var count = reader.ReadCount();
            var records = new List<VFile>(count);
            for (var i = 0; i < count; i++)
            {
                var file = new VFile();
                file.Deserialize(reader);
                records.Add(file);
            }
            var end = reader.Position;
            var offset = end;
            foreach (var file in records)
            {
                file.offset = offset;
                offset += file.len;
            }
            return new Index(records, end);
        }
        catch (Exception e) when (RecordFormat.IsFormatError(e))
        {
            why = "its index cannot be read: " + e.Message;
            return null;
        }
    }

    /// <summary>Whether the index and the contents it names fill the disk exactly, as every merge writes it.</summary>
    static bool Accounts(Index index, long length, out string why)
    {
        var contents = index.Records.Sum(r => r.len);
        why = index.End + contents < length
            ? string.Create(CultureInfo.InvariantCulture, $"it is {length} bytes, longer than the {index.End + contents} its index names")
            : string.Create(CultureInfo.InvariantCulture, $"it is {length} bytes, shorter than the {index.End + contents} its index names");
        return index.End + contents == length;
    }

    /// <summary>The records of <paramref name="listed"/> whose bytes still check in one of their possible places.</summary>
    static List<VFile> Kept(FileStream disk, List<VFile> listed, List<VFile>? own, ReleaseRecords? release)
    {
        var places = new Dictionary<string, List<long>>(StringComparer.Ordinal);
        void Place(string name, long offset)
        {
            if (!places.TryGetValue(name, out var list))
            {
                places[name] = list = [];
            }
            if (!list.Contains(offset))
            {
                list.Add(offset);
            }
        }
        foreach (var file in own ?? [])
        {
            Place(file.name, file.offset);
        }
        // Where a disk written whole from this list (as the server's is) holds each record.
        var offset = IndexLength(listed);
        foreach (var file in listed)
        {
            Place(file.name, offset);
            offset += file.len;
        }
        var check = new RecordCheck();
        var kept = new List<VFile>();
        foreach (var file in listed)
        {
            var digest = release is not null && release.TryGet(file.name, out var signed) ? signed : null;
            foreach (var place in places.GetValueOrDefault(file.name) ?? [])
            {
                if (check.Matches(disk, place, file.len, file.hash, digest))
                {
                    kept.Add(new VFile { name = file.name, len = file.len, hash = file.hash, offset = place });
                    break;
                }
            }
        }
        // Copied in the order they lie, so neighbours are copied in one run.
        kept.Sort((a, b) => a.offset.CompareTo(b.offset));
        return kept;
    }

    static long IndexLength(List<VFile> records)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write(records.Count);
        foreach (var file in records)
        {
            file.Serialize(writer);
        }
        writer.Flush();
        return stream.Length;
    }
}
