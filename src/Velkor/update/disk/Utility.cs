using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace zarn;

/// <summary>
/// The hash texts that name and check files. Both hash objects are shared and keep running state, so calls must
/// not overlap (everything here runs on the main thread); each call starts them afresh, so a read that failed
/// half-way through a stream cannot spoil the next hash.
/// </summary>
public static class Utility
{
    /// <summary>
    /// Block size for hashing streams: large enough that the vectorized CRC, not the read calls, sets the pace,
    /// small enough that a file is never held in memory.
    /// </summary>
    const int StreamBlockSize = 128 * 1024;

    public static readonly MD5 md5 = MD5.Create();
    public static readonly CRC32 crc32 = new();

    public static string ToHash(byte[] data) => Convert.ToHexStringLower(data);

    /// <summary>The CRC-32 text of a stream, from its current position to its end, read in blocks.</summary>
    public static string GetCRC32Hash(Stream input)
    {
        // The shared hash object keeps running state between blocks: a hash taken on another thread meanwhile
        // would mix into this one, so each computation holds it from start to end.
        lock (crc32)
        {
            var block = ArrayPool<byte>.Shared.Rent(StreamBlockSize);
            try
            {
                crc32.Initialize();
                int read;
                while ((read = input.Read(block, 0, StreamBlockSize)) > 0)
                {
                    crc32.TransformBlock(block, 0, read, null, 0);
                }
                crc32.TransformFinalBlock(block, 0, 0);
                return ToHash(crc32.Hash!);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(block);
            }
        }
    }

    public static string GetCRC32Hash(byte[] bytes)
    {
        lock (crc32)
        {
            crc32.Initialize();
            return ToHash(crc32.ComputeHash(bytes));
        }
    }

    public static string GetCRC32Hash(string input) => GetCRC32Hash(Encoding.UTF8.GetBytes(input));

    public static uint GetCrc(byte[] bytes) => CRC32.Compute(bytes);

    public static string GetMD5Hash(string input) => GetMD5Hash(new MemoryStream(Encoding.UTF8.GetBytes(input)));

    public static string GetMD5Hash(Stream input)
    {
        lock (md5)
        {
            md5.Initialize();
            return ToHash(md5.ComputeHash(input));
        }
    }

    public static bool VerifyMd5Hash(string input, string hash) => SameText(input, hash);

    public static bool VerifyCrc32Hash(string input, string hash) => SameText(input, hash);

    static bool SameText(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}
