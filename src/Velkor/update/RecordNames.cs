namespace zarn;

/// <summary>
/// The names of one list or disk index, checked as they are read: every record becomes a file in the same
/// directory, so no two may land on one path. Names are compared without regard to case, since on a
/// case-insensitive disk "A.bundle" and "a.bundle" are one file.
/// </summary>
sealed class RecordNames
{
    readonly HashSet<string> _files = new(StringComparer.OrdinalIgnoreCase);
    readonly HashSet<string> _directories = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Takes the next name; an error when it is a name already taken, a directory of an earlier name, or a name
    /// below an earlier one ("a" and "a/b" cannot both be files).
    /// </summary>
    public void Add(string name)
    {
        if (_files.Contains(name))
        {
            throw new InvalidDataException($"record name \"{RecordFormat.Shown(name)}\" appears twice");
        }
        if (_directories.Contains(name))
        {
            throw new InvalidDataException($"record name \"{RecordFormat.Shown(name)}\" is also the directory of another record");
        }
        for (var slash = name.IndexOf('/'); slash >= 0; slash = name.IndexOf('/', slash + 1))
        {
            if (_files.Contains(name[..slash]))
            {
                throw new InvalidDataException($"record name \"{RecordFormat.Shown(name)}\" lies below the record \"{RecordFormat.Shown(name[..slash])}\"");
            }
        }
        _files.Add(name);
        for (var slash = name.IndexOf('/'); slash >= 0; slash = name.IndexOf('/', slash + 1))
        {
            _directories.Add(name[..slash]);
        }
    }

    public bool Contains(string name) => _files.Contains(name);
}
