namespace zarn;

/// <summary>
/// The records of one list or disk index by name, checked as they are added: every record becomes a file in the
/// same directory, so no two may land on one path. Names are told apart without regard to case, since on a
/// case-insensitive disk "A.bundle" and "a.bundle" are one file; a lookup by name is exact all the same, the found
/// record's own name being compared. One table serves the check and the lookups: at a million records a table is
/// tens of megabytes touched at random, and a second one for the check cost about as much as reading the records.
/// The directories of the names are stored once each.
/// </summary>
sealed class RecordIndex
{
    readonly Dictionary<string, VFile> _records;
    readonly Dictionary<string, VFile>.AlternateLookup<ReadOnlySpan<char>> _recordParts;
    readonly HashSet<string> _directories = new(StringComparer.OrdinalIgnoreCase);
    readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _directoryParts;

    /// <summary>Room for <paramref name="count"/> records from the start: a table grown step by step would copy itself over and over.</summary>
    public RecordIndex(int count = 0)
    {
        _records = new Dictionary<string, VFile>(count, StringComparer.OrdinalIgnoreCase);
        _recordParts = _records.GetAlternateLookup<ReadOnlySpan<char>>();
        _directoryParts = _directories.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>
    /// Takes the next record; an error when its name is a name already taken, a directory of an earlier name, or a
    /// name below an earlier one ("a" and "a/b" cannot both be files).
    /// </summary>
    public void Add(VFile record)
    {
        var name = record.name;
        // Taken at once, so that the name is hashed once; a name refused below ends the whole list anyway.
        if (!_records.TryAdd(name, record))
        {
            throw new InvalidDataException($"record name \"{RecordFormat.Shown(name)}\" appears twice");
        }
        // A list of flat names has no directories to hash the name for.
        if (_directories.Count > 0 && _directories.Contains(name))
        {
            throw new InvalidDataException($"record name \"{RecordFormat.Shown(name)}\" is also the directory of another record");
        }
        for (var slash = name.IndexOf('/'); slash >= 0; slash = name.IndexOf('/', slash + 1))
        {
            // A directory seen before was no record's name then, and no record after it could take its name: only
            // a new one is looked up among the records, so most names cost no lookup in the large table.
            if (_directoryParts.Add(name.AsSpan(0, slash)) && _recordParts.ContainsKey(name.AsSpan(0, slash)))
            {
                throw new InvalidDataException($"record name \"{RecordFormat.Shown(name)}\" lies below the record \"{RecordFormat.Shown(name[..slash])}\"");
            }
        }
    }

    /// <summary>Room for <paramref name="count"/> records in all, so that adding them copies nothing.</summary>
    public void EnsureCapacity(int count) => _records.EnsureCapacity(count);

    /// <summary>Forgets every record and directory; the room stays for the next list.</summary>
    public void Clear()
    {
        _records.Clear();
        _directories.Clear();
    }

    /// <summary>Puts <paramref name="record"/> in place of the one of its name, unchecked.</summary>
    public void Set(VFile record) => _records[record.name] = record;

    /// <summary>The record of exactly this name; none when there is none.</summary>
    public VFile? Find(ReadOnlySpan<char> name) =>
        _recordParts.TryGetValue(name, out var record) && name.SequenceEqual(record.name) ? record : null;

    /// <summary>Whether a record has this name as the file system of a case-insensitive disk would see it.</summary>
    public bool Contains(ReadOnlySpan<char> name) => _recordParts.ContainsKey(name);
}
