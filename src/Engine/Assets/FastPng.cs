using System.Buffers.Binary;
using System.IO.Compression;

namespace Velkor.Engine;

/// <summary>
/// The PNGs a game ships nearly always are: 8 bits per channel, RGB or RGBA, not interlaced. Those are decoded here
/// with the runtime's own zlib, several times faster than the general decoder (a full-screen picture in a fraction
/// of its hundred milliseconds); every other kind is left to the general decoder, which gives the same pixels.
/// </summary>
internal static class FastPng
{
    const byte Rgb = 2;
    const byte Rgba = 6;

    /// <summary>
    /// The picture's RGBA pixels, rows from the top; null when it is not a kind decoded here. The caller has checked
    /// the declared size against the limits and passes it in.
    /// </summary>
    /// <exception cref="InvalidDataException">The picture is one of this kind and its data is damaged.</exception>
    public static byte[]? TryDecode(byte[] file, int width, int height)
    {
        if (!file.AsSpan().StartsWith(PngChunks.Signature) || !TryReadChunks(file, width, height, out var channels, out var imageData))
        {
            return null;
        }
        // Row by row out of the inflater: the filtered picture is never held whole beside the pixels.
        var stride = width * channels;
        var rgba = new byte[(long)width * height * 4];
        var row = new byte[stride + 1];
        var previous = new byte[stride];
        var current = new byte[stride];
        using var inflate = new ZLibStream(new ImageDataStream(file, imageData), CompressionMode.Decompress);
        for (var y = 0; y < height; y++)
        {
            if (inflate.ReadAtLeast(row, row.Length, throwOnEndOfStream: false) < row.Length)
            {
                throw new InvalidDataException("its image data ends before its last row");
            }
            Unfilter(row, previous, current, channels, y);
            Widen(current, rgba.AsSpan(y * width * 4, width * 4), channels);
            (previous, current) = (current, previous);
        }
        return rgba;
    }

    /// <summary>
    /// Whether the header is of a kind decoded here, with no chunk that changes the pixels the general decoder would
    /// give (a transparent colour); where the image data lies in the file, chunk by chunk.
    /// </summary>
    static bool TryReadChunks(byte[] file, int width, int height, out int channels, out List<(int Offset, int Length)> imageData)
    {
        channels = 0;
        imageData = [];
        var at = PngChunks.Signature.Length;
        var first = true;
        while (at + 12 <= file.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
            var type = file.AsSpan(at + 4, 4);
            if (length > (uint)(file.Length - at - 12))
            {
                throw new InvalidDataException("a chunk runs past the end of the file");
            }
            var data = file.AsSpan(at + 8, (int)length);
            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || length < 13
                    || BinaryPrimitives.ReadInt32BigEndian(data) != width || BinaryPrimitives.ReadInt32BigEndian(data[4..]) != height
                    || data[8] != 8 || data[9] is not (Rgb or Rgba) || data[10] != 0 || data[11] != 0 || data[12] != 0)
                {
                    return false;
                }
                channels = data[9] == Rgb ? 3 : 4;
                first = false;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                if (length > 0)
                {
                    imageData.Add((at + 8, (int)length));
                }
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                return false;
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
            at += 12 + (int)length;
        }
        if (first || imageData.Count == 0)
        {
            throw new InvalidDataException("it holds no image data");
        }
        return true;
    }

    /// <summary>Undoes one row's filter (its first byte) against the row above, into <paramref name="current"/>.</summary>
    static void Unfilter(ReadOnlySpan<byte> row, ReadOnlySpan<byte> previous, Span<byte> current, int channels, int y)
    {
        var stride = current.Length;
        var filter = row[0];
        var source = row[1..];
        switch (filter)
        {
            case 0:
                source.CopyTo(current);
                break;
            case 1:
                source[..channels].CopyTo(current);
                for (var i = channels; i < stride; i++)
                {
                    current[i] = (byte)(source[i] + current[i - channels]);
                }
                break;
            case 2:
                for (var i = 0; i < stride; i++)
                {
                    current[i] = (byte)(source[i] + previous[i]);
                }
                break;
            case 3:
                for (var i = 0; i < channels; i++)
                {
                    current[i] = (byte)(source[i] + (previous[i] >> 1));
                }
                for (var i = channels; i < stride; i++)
                {
                    current[i] = (byte)(source[i] + ((current[i - channels] + previous[i]) >> 1));
                }
                break;
            case 4:
                // With nothing to the left the predictor is the byte above.
                for (var i = 0; i < channels; i++)
                {
                    current[i] = (byte)(source[i] + previous[i]);
                }
                for (var i = channels; i < stride; i++)
                {
                    current[i] = (byte)(source[i] + Paeth(current[i - channels], previous[i], previous[i - channels]));
                }
                break;
            default:
                throw new InvalidDataException($"row {y} has the unknown filter {filter}");
        }
    }

    /// <summary>Copies a row of RGBA as it is, or widens a row of RGB to opaque RGBA.</summary>
    static void Widen(ReadOnlySpan<byte> current, Span<byte> target, int channels)
    {
        if (channels == 4)
        {
            current.CopyTo(target);
            return;
        }
        for (int from = 0, to = 0; from < current.Length; from += 3, to += 4)
        {
            target[to] = current[from];
            target[to + 1] = current[from + 1];
            target[to + 2] = current[from + 2];
            target[to + 3] = 255;
        }
    }

    /// <summary>
    /// The neighbour nearest to left + up - upper-left, ties going left, then up. Without branches: in a photograph
    /// the choice is close to random and mispredicted branches cost more than the arithmetic.
    /// </summary>
    static int Paeth(int left, int up, int upperLeft)
    {
        var toLeft = Abs(up - upperLeft);
        var toUp = Abs(left - upperLeft);
        var toUpperLeft = Abs(left + up - 2 * upperLeft);
        var notLeft = ((toUp - toLeft) | (toUpperLeft - toLeft)) >> 31;
        var notUp = (toUpperLeft - toUp) >> 31;
        var upOrUpperLeft = up ^ ((up ^ upperLeft) & notUp);
        return left ^ ((left ^ upOrUpperLeft) & notLeft);
    }

    static int Abs(int value)
    {
        var sign = value >> 31;
        return (value ^ sign) - sign;
    }
}
