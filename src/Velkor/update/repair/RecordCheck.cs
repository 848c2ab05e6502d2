using System.Globalization;
using System.Security.Cryptography;
using Crc32Ieee = System.IO.Hashing.Crc32;

namespace zarn;

/// <summary>
/// Whether a record's bytes in the disk are what they should be: the SHA-256 the signed release states when there
/// is one, else the CRC-32 of the record (which finds accidental damage only: anyone can forge a CRC). Each check
/// has hash objects of its own, so the scrub's thread shares nothing with the main thread's hashing.
/// </summary>
public sealed class RecordCheck
{
    const int BlockSize = 256 * 1024;

    readonly byte[] _block = new byte[BlockSize];
    readonly Crc32Ieee _crc = new();
    readonly IncrementalHash _sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    readonly byte[] _digest = new byte[SHA256.HashSizeInBytes];

    /// <summary>Called after every block read, with its length: the scrub paces itself there and stops when asked to.</summary>
    public Action<int>? AfterBlock { get; init; }

    /// <summary>
    /// True when the <paramref name="length"/> bytes at <paramref name="offset"/> of <paramref name="disk"/> match
    /// <paramref name="digest"/>, or <paramref name="crc"/> when there is no digest. A range past the end of the
    /// disk does not match.
    /// </summary>
    public bool Matches(Stream disk, long offset, long length, string crc, FileDigest? digest)
    {
        if (offset < 0 || length < 0 || offset > disk.Length - length || digest is not null && digest.Length != length)
        {
            return false;
        }
        // A check that an error ended half-way must not spoil this one.
        _crc.Reset();
        _sha.GetHashAndReset(_digest);
        disk.Position = offset;
        var left = length;
        while (left > 0)
        {
            var read = disk.Read(_block, 0, (int)Math.Min(BlockSize, left));
            if (read <= 0)
            {
                return false;
            }
            if (digest is null)
            {
                _crc.Append(_block.AsSpan(0, read));
            }
            else
            {
                _sha.AppendData(_block, 0, read);
            }
            left -= read;
            AfterBlock?.Invoke(read);
        }
        if (digest is null)
        {
            return Utility.VerifyCrc32Hash(_crc.GetCurrentHashAsUInt32().ToString("x8", CultureInfo.InvariantCulture), crc);
        }
        _sha.GetHashAndReset(_digest);
        return digest.Matches(length, _digest);
    }
}
