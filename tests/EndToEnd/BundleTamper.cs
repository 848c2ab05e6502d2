using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Velkor.EndToEnd.Tests;

/// <summary>
/// Changes one stored asset of a bundle file in place and mends the bundle's own checksums after it, as someone
/// who changes a release by hand would: the bundle still opens, so what is checked is what the asset's reader
/// makes of the changed bytes.
/// </summary>
static class BundleTamper
{
    const int HeaderSize = 32;

    /// <summary>Lets <paramref name="change"/> rewrite the stored bytes of <paramref name="asset"/> (kept uncompressed,
    /// as packed data is) and keeps at most as many bytes as it returns.</summary>
    public static void Change(string bundle, string asset, Func<byte[], byte[]> change)
    {
        var file = File.ReadAllBytes(bundle);
        var indexLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12));
        var index = file.AsSpan(HeaderSize, indexLength);
        var contentStart = HeaderSize + indexLength;
        for (var at = 0; at < indexLength;)
        {
            var name = ReadText(index, ref at);
            ReadText(index, ref at);
            var numbers = index.Slice(at, 29);
            at += 29;
            if (name != asset)
            {
                continue;
            }
            if (numbers[0] != 0)
            {
                throw new InvalidOperationException($"{asset} is stored compressed in {bundle}.");
            }
            var offset = contentStart + (int)BinaryPrimitives.ReadInt64LittleEndian(numbers[1..]);
            var length = (int)BinaryPrimitives.ReadInt64LittleEndian(numbers[9..]);
            var changed = change(file.AsSpan(offset, length).ToArray());
            if (changed.Length > length)
            {
                throw new ArgumentException("The changed asset may not grow.", nameof(change));
            }
            changed.CopyTo(file, offset);
            BinaryPrimitives.WriteInt64LittleEndian(numbers[9..], changed.Length);
            BinaryPrimitives.WriteInt64LittleEndian(numbers[17..], changed.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(numbers[25..], Crc32.HashToUInt32(changed));
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(24), Crc32.HashToUInt32(index));
            File.WriteAllBytes(bundle, file);
            return;
        }
        throw new InvalidOperationException($"{bundle} holds no asset {asset}.");
    }

    static string ReadText(ReadOnlySpan<byte> index, ref int at)
    {
        var length = BinaryPrimitives.ReadUInt16LittleEndian(index[at..]);
        var text = Encoding.UTF8.GetString(index.Slice(at + 2, length));
        at += 2 + length;
        return text;
    }
}
