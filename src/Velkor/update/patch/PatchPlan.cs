namespace zarn;

/// <summary>
/// What a job that fetches a patch needs besides the patch: where the device holds the old copy, what it must be and
/// what the patched file must be, and the whole file to fetch instead when anything about the patch fails.
/// </summary>
/// <param name="Disk">The resource disk holding the old copy.</param>
/// <param name="Offset">Where the old copy starts in the disk.</param>
/// <param name="Old">The old copy's length and SHA-256, checked before the patch is applied.</param>
/// <param name="Target">The new file's length and SHA-256: the signed release's when there is one, else the index's.</param>
/// <param name="Url">The whole file's address.</param>
/// <param name="Hash">The whole file's CRC as the list gives it.</param>
/// <param name="Length">The whole file's length as the list gives it.</param>
/// <param name="Digest">The whole file's digest from the signed release; none for a release taken unsigned.</param>
/// <param name="Image">How the patch sees through the scripts' encryption; none for a patch of the stored bytes.</param>
/// <param name="Key">The scripts' packing key, for a patch with an <paramref name="Image"/>.</param>
public sealed record PatchPlan(string Disk, long Offset, FileDigest Old, FileDigest Target, string Url, string Hash, long Length,
    FileDigest? Digest, ScriptImage? Image = null, string Key = "")
{
    /// <summary>Never the key: records print their members, and a log must not carry it.</summary>
    public override string ToString() => $"patch of {Url}";
}
