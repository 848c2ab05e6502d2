using Velkor.Engine;

namespace zarn;

/// <summary>
/// Decides, file by file, whether a patch can stand in for a whole download: the index must offer one from exactly
/// the copy the device's disk holds (same length and CRC in its index; the SHA-256 is proven when it is applied),
/// agree with the signed release about the new file, and be smaller than the file.
/// </summary>
/// <param name="key">The scripts' packing key; without it, patches made between decrypted images are not used.</param>
public sealed class PatchCatalog(PatchIndex index, ReleaseRecords? release, string key)
{
    /// <summary>The plan for fetching <paramref name="item"/> by patch; null when it is fetched whole.</summary>
    /// <param name="url">The whole file's address.</param>
    /// <param name="path">The file's path in the update directory, as the disk names its records.</param>
    /// <param name="digest">The signed release's digest of the file; none when the release was taken unsigned.</param>
    public (PatchSource Source, PatchPlan Plan)? Plan(VFile item, string path, string url, FileDigest? digest)
    {
        if (!index.Files.TryGetValue(item.name, out var file) || file.Target.Length != item.len)
        {
            return null;
        }
        // A signed release names every file; an index that says otherwise about this one is not followed for it.
        if (release is not null && (digest is null || digest != file.Target))
        {
            Debug.LogWarning($"{PatchIndex.Filename} does not agree with the signed release about \"{RecordFormat.Shown(item.name)}\"; it is fetched whole.");
            return null;
        }
        if (Versions.Packed(path) is not var (disk, held))
        {
            return null;
        }
        foreach (var source in file.Sources)
        {
            if ((source.Image is null || key.Length > 0) && source.Old.Length == held.len && Utility.VerifyCrc32Hash(source.OldHash, held.hash) && source.Patch.Length < item.len
                && held.len + item.len <= PatchCodec.MaxPatchedBytes)
            {
                return (source, new PatchPlan(disk, held.offset, source.Old, file.Target, url, item.hash, item.len, digest, source.Image, key));
            }
        }
        return null;
    }
}
