/*
 * Builds a complete PNG in memory from tightly packed RGB bytes. Rgb filters each row against its
 * neighbours, compresses all rows as one zlib stream, and has Chunk frame the header, the data and
 * the end marker in the order the format demands.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Velkor.Engine.Bench;

/// <summary>An 8-bit RGB PNG, every row Paeth-filtered, for the decoding benchmark.</summary>
static class PngWriter
{
    public static byte[] Rgb(int width, int height, byte[] rgb)
    {
        var stride = width * 3;
        var raw = new byte[height * (stride + 1)];
        for (var y = 0; y < height; y++)
        {
            // Each row starts with its filter type, 4 for Paeth, hence the stride + 1.
            raw[y * (stride + 1)] = 4;
            for (var i = 0; i < stride; i++)
            {
                // Neighbours outside the picture count as zero, as the decoder will assume.
                int a = i >= 3 ? rgb[y * stride + i - 3] : 0, b = y > 0 ? rgb[(y - 1) * stride + i] : 0;
                var c = i >= 3 && y > 0 ? rgb[(y - 1) * stride + i - 3] : 0;
                // The cast wraps modulo 256: 10 - 250 is stored as 16, and the decoder's 250 + 16
                // wraps back to 10.
                raw[y * (stride + 1) + 1 + i] = (byte)(rgb[y * stride + i] - Paeth(a, b, c));
            }
        }
        using var packed = new MemoryStream();
        // Disposing the zlib stream writes its final data and checksum, so it must close before
        // packed is read.
        using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(raw);
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 2;
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var (pa, pb, pc) = (Math.Abs(p - a), Math.Abs(p - b), Math.Abs(p - c));
        // Ties go to a, then b, an order the decoder repeats.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void Chunk(Stream png, string type, byte[] data)
    {
        // The checksum covers type and data but not the length.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        png.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.HashToUInt32(typed));
        png.Write(crc);
    }
}
