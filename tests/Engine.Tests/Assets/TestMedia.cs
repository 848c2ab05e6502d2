using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Velkor.Engine.Tests.Assets;

/// <summary>Small media files made on the spot: PNG images and WAV sounds with chosen contents.</summary>
public static class TestMedia
{
    /// <summary>An 8-bit RGBA PNG of the given pixels.</summary>
    public static byte[] Png(int width, int height, byte[] rgba) => Png(width, height, 4, rgba, _ => 0);

    /// <summary>
    /// A PNG of the pixels (<paramref name="channels"/> × depth/8 bytes each), every row filtered by the filter
    /// <paramref name="filterOfRow"/> gives it, as an encoder would. The colour type follows from three or four
    /// channels unless given; <paramref name="keepPacked"/> cuts the image data short, and
    /// <paramref name="chunkLength"/> spreads it over chunks of that many bytes, as encoders that write as they go do.
    /// </summary>
    public static byte[] Png(int width, int height, int channels, byte[] source, Func<int, byte> filterOfRow, byte? colourType = null,
        byte depth = 8, int keepPacked = int.MaxValue, int chunkLength = int.MaxValue)
    {
        var stride = width * channels;
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            var filter = filterOfRow(y);
            raw.WriteByte(filter);
            for (var i = 0; i < stride; i++)
            {
                var a = i >= channels ? source[y * stride + i - channels] : 0;
                var b = y > 0 ? source[(y - 1) * stride + i] : 0;
                var c = i >= channels && y > 0 ? source[(y - 1) * stride + i - channels] : 0;
                var predicted = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                raw.WriteByte((byte)(source[y * stride + i] - predicted));
            }
        }
        using var packed = new MemoryStream();
        using (var zlib = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(zlib);
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = depth;
        header[9] = colourType ?? (channels == 3 ? (byte)2 : (byte)6);
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        foreach (var data in packed.ToArray()[..(int)System.Math.Min(keepPacked, packed.Length)].Chunk(chunkLength))
        {
            Chunk(png, "IDAT", data);
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>The PNG with one more chunk right after its header chunk.</summary>
    public static byte[] WithChunk(byte[] png, string type, byte[] data)
    {
        const int afterHeader = 8 + 12 + 13;
        using var chunk = new MemoryStream();
        Chunk(chunk, type, data);
        return [.. png[..afterHeader], .. chunk.ToArray(), .. png[afterHeader..]];
    }

    static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var (pa, pb, pc) = (System.Math.Abs(p - a), System.Math.Abs(p - b), System.Math.Abs(p - c));
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>A PNG whose header declares the given size, with image data for far fewer pixels.</summary>
    public static byte[] PngDeclaring(int width, int height)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", [0x78, 0x01, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>The start of a baseline JPEG: its frame header declares a one-component image of the given size.</summary>
    public static byte[] JpegDeclaring(int width, int height) =>
    [
        0xFF, 0xD8,
        0xFF, 0xC0, 0x00, 0x0B, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x01, 0x01, 0x11, 0x00,
        0xFF, 0xD9,
    ];

    static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32.HashToUInt32(typed));
        png.Write(number);
    }

    /// <summary>A WAV file: a "fmt " chunk with the given fields, any extra chunks, then the sample bytes.</summary>
    public static byte[] Wav(ushort format, int channels, int rate, int bits, byte[] samples, int? blockAlign = null, params (string Id, byte[] Data)[] extra)
    {
        var fmt = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, format);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        var align = blockAlign ?? channels * bits / 8;
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * align);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)align);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        return Riff([("fmt ", fmt), .. extra, ("data", samples)]);
    }

    /// <summary>A RIFF WAVE file of exactly these chunks, each padded to an even length.</summary>
    public static byte[] Riff(params (string Id, byte[] Data)[] chunks)
    {
        using var body = new MemoryStream();
        body.Write("WAVE"u8);
        Span<byte> size = stackalloc byte[4];
        foreach (var (id, data) in chunks)
        {
            body.Write(Encoding.ASCII.GetBytes(id));
            BinaryPrimitives.WriteInt32LittleEndian(size, data.Length);
            body.Write(size);
            body.Write(data);
            if (data.Length % 2 == 1)
            {
                body.WriteByte(0);
            }
        }
        using var file = new MemoryStream();
        file.Write("RIFF"u8);
        BinaryPrimitives.WriteInt32LittleEndian(size, (int)body.Length);
        file.Write(size);
        body.Position = 0;
        body.CopyTo(file);
        return file.ToArray();
    }

    /// <summary>16-bit mono PCM samples.</summary>
    public static byte[] Pcm16(params short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), samples[i]);
        }
        return bytes;
    }

    /// <summary>Deterministic bytes that do not compress.</summary>
    public static byte[] Noise(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
