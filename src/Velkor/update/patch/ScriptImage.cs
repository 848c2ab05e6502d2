namespace zarn;

/// <summary>
/// A patch made between the images of two bundles that carry the encrypted script assembly: each bundle with the
/// assembly's bytes decrypted in place. AES-ECB turns a few inserted bytes into a change of every block after them,
/// so the stored bundles share little; their images share all but the edit. The device decrypts its old copy,
/// applies the patch, checks the new image's digest, and encrypts the assembly again with the same key, which
/// gives the published bytes exactly (ECB with PKCS#7 is deterministic).
/// </summary>
/// <param name="OldOffset">Where the encrypted assembly lies in the old stored bundle.</param>
/// <param name="OldLength">Its encrypted length there.</param>
/// <param name="NewOffset">Where the decrypted assembly lies in the new image.</param>
/// <param name="NewLength">Its decrypted length there.</param>
/// <param name="Target">The new image's length and SHA-256.</param>
public sealed record ScriptImage(long OldOffset, long OldLength, long NewOffset, long NewLength, FileDigest Target)
{
    /// <summary>The bundle with the encrypted stretch <paramref name="offset"/>..+<paramref name="length"/> replaced by
    /// <paramref name="transformed"/>; the rest of its bytes as they are.</summary>
    public static byte[] Splice(ReadOnlySpan<byte> bundle, long offset, long length, ReadOnlySpan<byte> transformed) =>
        [.. bundle[..(int)offset], .. transformed, .. bundle[(int)(offset + length)..]];

    internal void Check(string shown)
    {
        Target.Check($"\"{shown}\"'s script image");
        if (OldOffset < 0 || OldLength < 0 || NewOffset < 0 || NewLength < 0 || NewOffset + NewLength > Target.Length)
        {
            throw new InvalidDataException($"\"{shown}\" has a script image whose stretch lies outside its file");
        }
    }
}
