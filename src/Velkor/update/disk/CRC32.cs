using System.Security.Cryptography;
using Crc32Ieee = System.IO.Hashing.Crc32;

namespace zarn;

/// <summary>
/// CRC-32 as a hash-algorithm object: reflected polynomial, initial value <see cref="DefaultSeed"/>, final value
/// complemented. With the default polynomial and seed (every file hash) the work goes to the vectorized
/// CRC-32/ISO-HDLC of System.IO.Hashing, which gives the same values many times faster; any other polynomial or
/// seed runs the byte-at-a-time table loop.
/// </summary>
public sealed class CRC32 : HashAlgorithm
{
    public const uint DefaultPolynomial = 0xEDB88320u;
    public const uint DefaultSeed = 0xFFFFFFFFu;

    static uint[]? _defaultTable;

    readonly uint _seed;
    readonly uint[] _table;

    /// <summary>The running value between blocks, not yet complemented.</summary>
    uint _hash;

    /// <summary>Holds the running value for the default polynomial and seed; <see cref="_hash"/> mirrors it.</summary>
    readonly Crc32Ieee? _vectorized;

    public CRC32() : this(DefaultPolynomial, DefaultSeed)
    {
    }

    public CRC32(uint polynomial, uint seed)
    {
        if (!BitConverter.IsLittleEndian)
        {
            throw new PlatformNotSupportedException("Not supported on Big Endian processors");
        }
        HashSizeValue = 32;
        _table = InitializeTable(polynomial);
        _seed = seed;
        _hash = seed;
        if (IsDefault(polynomial, seed))
        {
            _vectorized = new Crc32Ieee();
        }
    }

    public override void Initialize()
    {
        _hash = _seed;
        _vectorized?.Reset();
    }

    protected override void HashCore(byte[] array, int ibStart, int cbSize)
    {
        if (_vectorized is null)
        {
            _hash = CalculateHash(_table, _hash, array, ibStart, cbSize);
            return;
        }
        _vectorized.Append(array.AsSpan(ibStart, cbSize));
        _hash = ~_vectorized.GetCurrentHashAsUInt32();
    }

    protected override byte[] HashFinal() => UInt32ToBigEndianBytes(~_hash);

    public static uint Compute(byte[] buffer) => Compute(DefaultPolynomial, DefaultSeed, buffer);

    public static uint Compute(uint seed, byte[] buffer) => Compute(DefaultPolynomial, seed, buffer);

    public static uint Compute(uint polynomial, uint seed, byte[] buffer)
    {
        if (IsDefault(polynomial, seed))
        {
            return Crc32Ieee.HashToUInt32(buffer);
        }
        return ~CalculateHash(InitializeTable(polynomial), seed, buffer, 0, buffer.Length);
    }

    /// <summary>The lookup table of a reflected polynomial; the default one is made once and shared.</summary>
    public static uint[] InitializeTable(uint polynomial)
    {
        if (polynomial == DefaultPolynomial && _defaultTable is not null)
        {
            return _defaultTable;
        }
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var entry = i;
            for (var bit = 0; bit < 8; bit++)
            {
                entry = (entry & 1) == 1 ? (entry >> 1) ^ polynomial : entry >> 1;
            }
            table[i] = entry;
        }
        if (polynomial == DefaultPolynomial)
        {
            _defaultTable = table;
        }
        return table;
    }

    /// <summary>The byte-at-a-time table loop over <paramref name="size"/> bytes, from a running value.</summary>
    public static uint CalculateHash(uint[] table, uint seed, byte[] buffer, int start, int size)
    {
        var hash = seed;
        foreach (var b in buffer.AsSpan(start, size))
        {
            hash = (hash >> 8) ^ table[(hash ^ b) & 0xFF];
        }
        return hash;
    }

    public static byte[] UInt32ToBigEndianBytes(uint value) =>
        [(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value];

    static bool IsDefault(uint polynomial, uint seed) => polynomial == DefaultPolynomial && seed == DefaultSeed;
}
