using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Velkor.Engine;

/// <summary>
/// The bundle file, all numbers little-endian:
/// <code>
/// header (32 bytes): "VKAB", version u16 (1), flags u16 (0), asset count u32, index length u32,
///                    contents length u64, CRC-32 of the index u32, reserved u32 (0)
/// index, per asset:  name (u16 length + UTF-8), type name (u16 length + UTF-8), compression u8,
///                    offset u64 (from the start of the contents), stored length u64, length u64, CRC-32 of the stored bytes u32
/// contents:          the stored bytes of every asset
/// </code>
/// The header gives the bundle's whole length, so a bundle packed into a larger file is found from its start alone.
/// Reading checks every count and length against the bytes really there before it sets memory aside for them.
/// </summary>
internal static class BundleFormat
{
    public const int HeaderSize = 32;
    public const ushort Version = 1;
    public const int MaxAssets = 1 << 20;
    public const int MaxIndexLength = 64 << 20;
    public const string SceneTypeName = "Velkor.Engine.Scene";

    /// <summary>Two length prefixes, two one-byte names, compression, three lengths and a checksum.</summary>
    const int MinEntrySize = 2 + 1 + 2 + 1 + 1 + 8 + 8 + 8 + 4;

    public static ReadOnlySpan<byte> Magic => "VKAB"u8;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static void WriteHeader(Span<byte> header, int count, int indexLength, long contentLength, uint indexCrc)
    {
        header.Clear();
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], Version);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)indexLength);
        BinaryPrimitives.WriteInt64LittleEndian(header[16..], contentLength);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], indexCrc);
    }

    public static void WriteEntry(Stream index, BundleEntry entry)
    {
        Span<byte> numbers = stackalloc byte[29];
        WriteText(index, entry.Name);
        WriteText(index, entry.TypeName);
        numbers[0] = (byte)entry.Compression;
        BinaryPrimitives.WriteInt64LittleEndian(numbers[1..], entry.Offset);
        BinaryPrimitives.WriteInt64LittleEndian(numbers[9..], entry.StoredLength);
        BinaryPrimitives.WriteInt64LittleEndian(numbers[17..], entry.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(numbers[25..], entry.Crc);
        index.Write(numbers);
    }

    static void WriteText(Stream index, string text)
    {
        var bytes = StrictUtf8.GetBytes(text);
        Span<byte> length = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(length, checked((ushort)bytes.Length));
        index.Write(length);
        index.Write(bytes);
    }

    /// <summary>Reads and checks the header and the index.</summary>
    /// <returns>The entries in index order, and where the contents start.</returns>
    /// <exception cref="InvalidDataException">The bytes are not a whole, sound bundle.</exception>
    public static (List<BundleEntry> Entries, long ContentStart) ReadIndex(BundleSource source, string bundle)
    {
        if (source.Length < HeaderSize)
        {
            throw Bad(bundle, $"it is {source.Length} bytes long, shorter than a bundle header");
        }
        Span<byte> header = stackalloc byte[HeaderSize];
        source.Read(0, header);
        if (!header[..4].SequenceEqual(Magic))
        {
            throw Bad(bundle, "it does not start with the bundle magic \"VKAB\"");
        }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != Version)
        {
            throw Bad(bundle, $"it has format version {version}; this engine reads version {Version}");
        }
        var count = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        var indexLength = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        var contentLength = BinaryPrimitives.ReadInt64LittleEndian(header[16..]);
        var indexCrc = BinaryPrimitives.ReadUInt32LittleEndian(header[24..]);
        if (count > MaxAssets || indexLength > MaxIndexLength || (long)count * MinEntrySize > indexLength)
        {
            throw Bad(bundle, $"its header claims {count} assets in an index of {indexLength} bytes");
        }
        var available = source.Length - HeaderSize - indexLength;
        if (contentLength < 0 || available < 0 || contentLength > available)
        {
            throw Bad(bundle, $"it is cut short: its header claims {HeaderSize + indexLength + contentLength} bytes, but {source.Length} are there");
        }

        var index = new byte[indexLength];
        source.Read(HeaderSize, index);
        if (Crc32.HashToUInt32(index) != indexCrc)
        {
            throw Bad(bundle, "its index is damaged (the checksum does not match)");
        }
        var entries = new List<BundleEntry>((int)count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        var reader = new IndexReader(index, bundle);
        for (var i = 0; i < count; i++)
        {
            var entry = reader.ReadEntry();
            if (!names.Add(entry.Name))
            {
                throw Bad(bundle, $"its index lists '{entry.Name}' twice");
            }
            CheckEntry(entry, contentLength, bundle);
            entries.Add(entry);
        }
        if (!reader.AtEnd)
        {
            throw Bad(bundle, "its index is longer than its assets");
        }
        return (entries, HeaderSize + indexLength);
    }

    static void CheckEntry(BundleEntry entry, long contentLength, string bundle)
    {
        if (entry.Compression is not (BundleCompression.None or BundleCompression.Brotli))
        {
            throw Bad(bundle, $"the asset '{entry.Name}' uses compression {(byte)entry.Compression}, which this engine does not know");
        }
        if (entry.Offset < 0 || entry.StoredLength < 0 || entry.Offset > contentLength || entry.StoredLength > contentLength - entry.Offset)
        {
            throw Bad(bundle, $"the asset '{entry.Name}' lies outside the bundle's contents ({entry.StoredLength} bytes at {entry.Offset} of {contentLength})");
        }
        if (entry.Length < 0 || entry.Length > Array.MaxLength
            || (entry.Compression == BundleCompression.None && entry.Length != entry.StoredLength))
        {
            throw Bad(bundle, $"the asset '{entry.Name}' claims a length of {entry.Length} bytes for {entry.StoredLength} stored");
        }
    }

    /// <summary>Decompresses a stored asset. Memory grows with what the data really decodes to, never beyond the
    /// length the index claims, so a lying index cannot make it set aside more than the asset holds.</summary>
    public static byte[] Inflate(byte[] stored, long length, string what)
    {
        var output = new byte[(int)Math.Min(length, Math.Max(4096L, stored.LongLength * 4))];
        var filled = 0;
        var tooLong = false;
        try
        {
            using var brotli = new BrotliStream(new MemoryStream(stored), CompressionMode.Decompress);
            while (true)
            {
                if (filled == output.Length)
                {
                    if (output.Length == length)
                    {
                        tooLong = brotli.ReadByte() != -1;
                        break;
                    }
                    Array.Resize(ref output, (int)Math.Min(length, output.LongLength * 2));
                }
                var read = brotli.Read(output, filled, output.Length - filled);
                if (read == 0)
                {
                    break;
                }
                filled += read;
            }
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            // The Brotli decoder reports damaged input as either, depending on where it notices.
            throw new InvalidDataException($"{what} does not decompress: {e.Message}", e);
        }
        if (tooLong || filled != length)
        {
            throw new InvalidDataException(tooLong
                ? $"{what} decodes to more than the {length} bytes its index claims"
                : $"{what} decodes to {filled} bytes instead of the {length} its index claims");
        }
        return output;
    }

    static InvalidDataException Bad(string bundle, string why) => new($"'{bundle}' is not a sound asset bundle: {why}.");

    ref struct IndexReader(ReadOnlySpan<byte> index, string bundle)
    {
        readonly ReadOnlySpan<byte> _index = index;
        int _at;

        public readonly bool AtEnd => _at == _index.Length;

        public BundleEntry ReadEntry()
        {
            var name = ReadText("name");
            var type = ReadText("type name");
            var numbers = Take(29, $"the entry of '{name}'");
            return new BundleEntry(
                name,
                type,
                (BundleCompression)numbers[0],
                BinaryPrimitives.ReadInt64LittleEndian(numbers[1..]),
                BinaryPrimitives.ReadInt64LittleEndian(numbers[9..]),
                BinaryPrimitives.ReadInt64LittleEndian(numbers[17..]),
                BinaryPrimitives.ReadUInt32LittleEndian(numbers[25..]));
        }

        string ReadText(string what)
        {
            var length = BinaryPrimitives.ReadUInt16LittleEndian(Take(2, $"an asset {what}"));
            if (length == 0)
            {
                throw Bad(bundle, $"an asset {what} in its index is empty");
            }
            try
            {
                return StrictUtf8.GetString(Take(length, $"an asset {what}"));
            }
            catch (DecoderFallbackException)
            {
                throw Bad(bundle, $"an asset {what} in its index is not UTF-8 text");
            }
        }

        ReadOnlySpan<byte> Take(int count, string what)
        {
            if (count > _index.Length - _at)
            {
                throw Bad(bundle, $"its index ends inside {what}");
            }
            var span = _index.Slice(_at, count);
            _at += count;
            return span;
        }
    }
}
