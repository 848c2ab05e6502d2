/*
 * Holds release digests to one spelling: ReleaseDocument.Parse runs Check on each, so Matches can
 * later compare hashes as plain text.
 */
namespace zarn;

/// <summary>A file's length and SHA-256 (64 lower-case hexadecimal digits) as a release document states them.</summary>
public sealed record FileDigest(long Length, string Sha256)
{
    public static FileDigest Of(long length, ReadOnlySpan<byte> sha256) => new(length, Convert.ToHexStringLower(sha256));

    /// <summary>
    /// Ordinal comparison: an upper-case Sha256 would never match, which is why Check refuses one.
    /// </summary>
    public bool Matches(long length, ReadOnlySpan<byte> sha256) =>
        length == Length && sha256.Length == 32 && Convert.ToHexStringLower(sha256) == Sha256;

    internal void Check(string what)
    {
        // Zero passes, so a release may list an empty file.
        if (Length < 0)
        {
            throw new InvalidDataException($"{what} has a negative length {Length}");
        }
        // Nullability isn't enforced at run time, so null is tested before Length is read.
        if (Sha256 is null || Sha256.Length != 64 || !Sha256.All(char.IsAsciiHexDigitLower))
        {
            throw new InvalidDataException($"{what} has a SHA-256 that is not 64 lower-case hexadecimal digits");
        }
    }
}
