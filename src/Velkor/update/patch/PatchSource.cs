namespace zarn;

/// <summary>
/// A patch from one earlier copy of a file: that copy's length, SHA-256 and CRC (the CRC finds the copy in a
/// device's index without reading it; the SHA-256 proves it before the patch is applied), and the patch file's own
/// length, SHA-256 and CRC (the CRC names its partial file, as every download's does). A patch of a bundle that
/// carries the encrypted scripts is made between decrypted images, and <see cref="Image"/> says how.
/// </summary>
public sealed record PatchSource(FileDigest Old, string OldHash, FileDigest Patch, string PatchHash, ScriptImage? Image)
{
    internal void Check(string shown)
    {
        Old.Check($"\"{shown}\"'s old copy");
        Patch.Check($"\"{shown}\"'s patch");
        if (!RecordFormat.IsHash(OldHash) || !RecordFormat.IsHash(PatchHash))
        {
            throw new InvalidDataException($"\"{shown}\" has a patch whose CRC is not eight hexadecimal digits");
        }
        if (Image is { } image && image.OldOffset + image.OldLength > Old.Length)
        {
            throw new InvalidDataException($"\"{shown}\" has a script image whose stretch lies outside the old copy");
        }
        Image?.Check(shown);
    }
}
