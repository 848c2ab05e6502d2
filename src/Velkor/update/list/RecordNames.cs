namespace zarn;

/// <summary>
/// The names of one list or disk index, checked as they are read: every record becomes a file in the same
/// directory, so no two may land on one path. Names are compared without regard to case, since on a
/// case-insensitive disk "A.bundle" and "a.bundle" are one file. The parts of a name are looked up as slices of
/// it: only a directory not seen before is stored as a string of its own.
/// </summary>
sealed class RecordNames
{
    readonly HashSet<string> _files;
    readonly HashSet<string> _directories = new(StringComparer.OrdinalIgnoreCase);
    readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _fileParts;
    readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _directoryParts;

    /// <summary>Room for <paramref name="count"/> names from the start: a set grown step by step would copy itself over and over.</summary>
    public RecordNames(int count = 0)
    {
        _files = new HashSet<string>(count, StringComparer.OrdinalIgnoreCase);
        _fileParts = _files.GetAlternateLookup<ReadOnlySpan<char>>();
        _directoryParts = _directories.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>
    /// Takes the next name; an error when it is a name already taken, a directory of an earlier name, or a name
    /// below an earlier one ("a" and "a/b" cannot both be files).
    /// </summary>
    public void Add(string name)
    {
        // Taken at once, so that the name is hashed once; a name refused below ends the whole list anyway.
        if (!_files.Add(name))
        {
            throw new InvalidDataException($"record name \"{RecordFormat.Shown(name)}\" appears twice");
        }
        if (_directories.Contains(name))
        {
            throw new InvalidDataException($"record name \"{RecordFormat.Shown(name)}\" is also the directory of another record");
        }
        for (var slash = name.IndexOf('/'); slash >= 0; slash = name.IndexOf('/', slash + 1))
        {
            if (_fileParts.Contains(name.AsSpan(0, slash)))
            {
                throw new InvalidDataException($"record name \"{RecordFormat.Shown(name)}\" lies below the record \"{RecordFormat.Shown(name[..slash])}\"");
            }
            _directoryParts.Add(name.AsSpan(0, slash));
        }
    }

    public bool Contains(ReadOnlySpan<char> name) => _fileParts.Contains(name);
}
