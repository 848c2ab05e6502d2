using System.Buffers.Binary;
using System.Globalization;

namespace Velkor.Engine;

/// <summary>
/// The chunks of a PNG, checked before a decoder reads them. The general decoder reserves the room a chunk's
/// length claims before it finds the file shorter, so four damaged bytes in a file of seventy could make it reserve
/// a gigabyte; here every chunk must end inside the file, and the image data must fit what the declared picture
/// can take.
/// </summary>
internal static class PngChunks
{
    public static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The seven passes of an interlaced picture: first column and row, and the steps between them.</summary>
    static readonly (int X, int Y, int StepX, int StepY)[] Passes =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>Checks a file that starts as a PNG; a header the decoders will refuse anyway is left to them.</summary>
    /// <param name="width">The width the header declares, checked against the texture limits already.</param>
    /// <param name="height">The height the header declares, checked the same way.</param>
    /// <exception cref="InvalidDataException">A chunk runs past the end of the file, or the image data is more than the picture can take.</exception>
    public static void Check(byte[] file, int width, int height)
    {
        var at = Signature.Length;
        long? limit = null;
        long imageData = 0;
        while (at + 8 <= file.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
            var type = file.AsSpan(at + 4, 4);
            // Length, type and the check value after the data take twelve bytes.
            if (length > file.Length - at - 12L)
            {
                throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                    $"its chunk {Name(type)} at byte {at} declares {length} bytes of data, but only {Math.Max(file.Length - at - 12L, 0)} are left in the file"));
            }
            var data = file.AsSpan(at + 8, (int)length);
            if (limit is null)
            {
                if (!type.SequenceEqual("IHDR"u8) || ImageDataLimit(data, width, height) is not { } taken)
                {
                    return;
                }
                limit = taken;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                imageData += length;
                if (imageData > limit)
                {
                    throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                        $"its image data reaches {imageData} bytes at byte {at}, more than the {limit} a {width}×{height} picture of its kind can take"));
                }
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                return;
            }
            at += 12 + (int)length;
        }
    }

    /// <summary>
    /// The most packed image data a picture of this header can have: its rows unpacked, each with its filter byte,
    /// twice over and a kilobyte. Deflate grows data it cannot pack by little (stored blocks add 5 bytes in 65535,
    /// fixed codes an eighth), so no encoder comes near it. Null for a header the decoders refuse.
    /// </summary>
    static long? ImageDataLimit(ReadOnlySpan<byte> header, int width, int height)
    {
        if (header.Length < 13)
        {
            return null;
        }
        int? channels = header[9] switch
        {
            0 or 3 => 1,
            2 => 3,
            4 => 2,
            6 => 4,
            _ => null,
        };
        if (channels is not { } perPixel || header[8] is not (1 or 2 or 4 or 8 or 16) || header[12] > 1)
        {
            return null;
        }
        var bitsPerPixel = perPixel * header[8];
        long RowsTake(long columns, long rows) => columns == 0 || rows == 0 ? 0 : rows * ((columns * bitsPerPixel + 7) / 8 + 1);
        var unpacked = header[12] == 0
            ? RowsTake(width, height)
            : Passes.Sum(p => RowsTake((width - p.X + p.StepX - 1) / p.StepX, (height - p.Y + p.StepY - 1) / p.StepY));
        return unpacked * 2 + 1024;
    }

    /// <summary>A chunk's type as written when it is four letters, as hex when the bytes are damaged.</summary>
    static string Name(ReadOnlySpan<byte> type)
    {
        foreach (var b in type)
        {
            if (!char.IsAsciiLetter((char)b))
            {
                return "0x" + Convert.ToHexString(type);
            }
        }
        return System.Text.Encoding.ASCII.GetString(type);
    }
}
