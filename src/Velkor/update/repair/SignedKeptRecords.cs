using Velkor.Engine;

namespace zarn;

/// <summary>
/// The records a signed update does not fetch because the device holds them already (packed in the disk, loose,
/// or built into the app) were taken on their CRC when they arrived, which anyone can forge: data from an earlier
/// unsigned update could hold a record made to match it. Under a signed release each is checked once against the
/// release's SHA-256; a file in the update directory then says the device's records all passed that check, so
/// later signed updates (whose downloads are checked as they arrive) do not read them again.
/// </summary>
public static class SignedKeptRecords
{
    /// <summary>Present while every record on the device has passed the check of a signed release.</summary>
    public const string Filename = "res.checked";

    /// <summary>
    /// The names of <paramref name="kept"/> (the listed records the update does not fetch) whose copy on the device
    /// does not match <paramref name="release"/>; none when the device's records were checked already. A record with
    /// no copy on the device is left to the update, which fetches it anyway.
    /// </summary>
    public static HashSet<string> Unmatched(string savePath, IEnumerable<VFile> kept, ReleaseRecords release)
    {
        var unmatched = new HashSet<string>(StringComparer.Ordinal);
        if (File.Exists(savePath + Filename))
        {
            return unmatched;
        }
        var disk = new VDisk();
        var diskPath = savePath + Versions.Dataname;
        var packed = File.Exists(diskPath) && disk.Load(diskPath) ? disk.files.ToDictionary(f => f.name, StringComparer.Ordinal) : [];
        var check = new RecordCheck();
        using var diskStream = packed.Count > 0 ? VDisk.OpenRead(diskPath) : null;
        foreach (var record in kept)
        {
            if (!release.TryGet(record.name, out var digest))
            {
                continue;
            }
            var copy = Copy(savePath, record.name);
            if (copy is not null)
            {
                using var stream = File.OpenRead(copy);
                if (!check.Matches(stream, 0, stream.Length, record.hash, digest))
                {
                    unmatched.Add(record.name);
                }
            }
            else if (packed.TryGetValue(record.name, out var file) && !check.Matches(diskStream!, file.offset, file.len, record.hash, digest))
            {
                unmatched.Add(record.name);
            }
        }
        foreach (var name in unmatched)
        {
            Debug.LogWarning($"The device's copy of \"{name}\" does not match the signed release: it is fetched again");
        }
        return unmatched;
    }

    /// <summary>Says that every record now on the device passed the check (after a signed update completed).</summary>
    public static void Passed(string savePath) => File.WriteAllText(savePath + Filename, "");

    /// <summary>An unsigned update's records were taken on their CRC: the next signed one checks them all again.</summary>
    public static void Forget(string savePath) => File.Delete(savePath + Filename);

    /// <summary>The loose file the game would open for the record, in the update directory or built into the app.</summary>
    static string? Copy(string savePath, string name)
    {
        var loose = savePath + name;
        if (File.Exists(loose))
        {
            return loose;
        }
        var builtIn = SafeNames.Join(Application.BuiltInResourcesDirectory, name);
        return File.Exists(builtIn) ? builtIn : null;
    }
}
