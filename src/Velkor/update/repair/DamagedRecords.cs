namespace zarn;

/// <summary>
/// The records of the resource disk found damaged (a record whose bytes fail their check, a bundle that cannot be
/// opened), kept by name in the update directory so that a restart still knows them: the next update, or a repair
/// started at once, fetches exactly these. Marked from the main thread and from the scrub's thread alike.
/// </summary>
public static class DamagedRecords
{
    /// <summary>The file of the update directory that names them, one a line.</summary>
    public const string Filename = "res.damaged";

    /// <summary>Where a new set of marks is written before it takes the place of the old.</summary>
    public const string TemporaryName = Filename + ".tmp";

    static readonly Lock Gate = new();

    /// <summary>Adds <paramref name="name"/>; a name already there or one no record could have is not written.</summary>
    public static void Mark(string savePath, string name) => Mark(savePath, [name]);

    /// <summary>Adds <paramref name="names"/> in one write; names already there or that no record could have are not written.</summary>
    public static void Mark(string savePath, IEnumerable<string> names)
    {
        lock (Gate)
        {
            var marked = Read(savePath);
            var added = false;
            foreach (var name in names.Where(IsRecordName))
            {
                added |= marked.Add(name);
            }
            if (added)
            {
                Write(savePath, marked);
            }
        }
    }

    /// <summary>
    /// The names marked so far. The file is the device's, not the server's, yet it is read as any file is: a line
    /// that is no record name is passed over, so nothing outside the update directory is ever fetched to.
    /// </summary>
    public static HashSet<string> Read(string savePath)
    {
        var path = savePath + Filename;
        lock (Gate)
        {
            try
            {
                return File.Exists(path) ? File.ReadLines(path).Where(IsRecordName).ToHashSet(StringComparer.Ordinal) : [];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Velkor.Engine.Debug.LogWarning($"The list of damaged records cannot be read: {e.Message}");
                return [];
            }
        }
    }

    /// <summary>Takes <paramref name="repaired"/> off the list; the file goes once the list is empty.</summary>
    public static void Forget(string savePath, IEnumerable<string> repaired)
    {
        lock (Gate)
        {
            var names = Read(savePath);
            names.ExceptWith(repaired);
            Write(savePath, names);
        }
    }

    /// <summary>
    /// After an update that fetched every damaged record <paramref name="listed"/> names: clears the marks and tells
    /// how many of them that was. Marks of records the list does not name are cleared too; nothing fetches them.
    /// </summary>
    public static int ForgetRepaired(string savePath, IEnumerable<VFile> listed)
    {
        lock (Gate)
        {
            var names = Read(savePath);
            var records = listed.ToList();
            // An update that took no list (the app's own is newer) fetched nothing: the marks wait for one that does.
            if (names.Count == 0 || records.Count == 0)
            {
                return 0;
            }
            var repaired = records.Count(r => names.Contains(r.name));
            File.Delete(savePath + Filename);
            return repaired;
        }
    }

    static void Write(string savePath, HashSet<string> names)
    {
        var path = savePath + Filename;
        if (names.Count == 0)
        {
            File.Delete(path);
            return;
        }
        // Written beside and moved over, so an interruption leaves the old list or the new one, never half of one.
        File.WriteAllLines(savePath + TemporaryName, names.Order(StringComparer.Ordinal));
        File.Move(savePath + TemporaryName, path, overwrite: true);
    }

    static bool IsRecordName(string name)
    {
        try
        {
            RecordFormat.CheckName(name);
            return name != Versions.Dataname;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }
}
