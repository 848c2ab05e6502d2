namespace zarn;

/// <summary>The files of a trusted release by name, and the check every fetched or packed file must pass.</summary>
public sealed class ReleaseRecords
{
    readonly IReadOnlyDictionary<string, FileDigest> _records;

    public ReleaseRecords(IReadOnlyDictionary<string, FileDigest> records) => _records = records;

    public int Count => _records.Count;

    public IEnumerable<string> Names => _records.Keys;

    public bool TryGet(string name, out FileDigest digest) => _records.TryGetValue(name, out digest!);

    /// <summary>
    /// Null when the file <paramref name="name"/> of <paramref name="length"/> bytes with <paramref name="sha256"/>
    /// is the one the release signed; otherwise the reason to refuse it, "file NAME does not match its signature".
    /// </summary>
    public string? Check(string name, long length, ReadOnlySpan<byte> sha256) =>
        _records.TryGetValue(name, out var digest) && digest.Matches(length, sha256) ? null : TrustRefusal.FileMismatchText(name);
}
