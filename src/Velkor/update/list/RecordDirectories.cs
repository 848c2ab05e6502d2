namespace zarn;

/// <summary>
/// The directory part of records' names with its slash ("a/b/" of "a/b/c"; "" for none), once each as a comparer
/// tells them apart, gathered as the records come. Records of one directory mostly come one after another, so a
/// part is looked up only when it differs from the one before, and made a string only when it is new.
/// </summary>
sealed class RecordDirectories
{
    readonly HashSet<string> _directories;
    readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _parts;

    /// <summary>The name whose directory part was taken last, and that part's length.</summary>
    string? _previous;
    int _previousLength;

    public RecordDirectories(StringComparer names)
    {
        _directories = new HashSet<string>(names);
        _parts = _directories.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public IReadOnlySet<string> All => _directories;

    public void Add(string name)
    {
        var directory = name.AsSpan(0, name.LastIndexOf('/') + 1);
        if (_previous is null || !directory.SequenceEqual(_previous.AsSpan(0, _previousLength)))
        {
            _parts.Add(directory);
            (_previous, _previousLength) = (name, directory.Length);
        }
    }
}
