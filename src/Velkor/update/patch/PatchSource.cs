namespace zarn;

/// <summary>
/// A patch from one earlier copy of a file: that copy's length, SHA-256 and CRC (the CRC finds the copy in a
/// device's index without reading it; the SHA-256 proves it before the patch is applied), and the patch file's own
/// length, SHA-256 and CRC (the CRC names its partial file, as every download's does).
/// </summary>
public sealed record PatchSource(FileDigest Old, string OldHash, FileDigest Patch, string PatchHash)
{
    internal void Check(string shown)
    {
        Old.Check($"\"{shown}\"'s old copy");
        Patch.Check($"\"{shown}\"'s patch");
        if (!RecordFormat.IsHash(OldHash) || !RecordFormat.IsHash(PatchHash))
        {
            throw new InvalidDataException($"\"{shown}\" has a patch whose CRC is not eight hexadecimal digits");
        }
    }
}
