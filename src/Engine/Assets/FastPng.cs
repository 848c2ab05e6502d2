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
        if (!file.AsSpan().StartsWith(PngChunks.Signature) || !TryReadChunks(file, width, height, out var channels, out var packed))
        {
            return null;
        }
        var stride = width * channels;
        var filtered = new byte[(long)height * (stride + 1)];
        using (var inflate = new ZLibStream(packed, CompressionMode.Decompress))
        {
            if (inflate.ReadAtLeast(filtered, filtered.Length, throwOnEndOfStream: false) < filtered.Length)
            {
                throw new InvalidDataException("its image data ends before its last row");
            }
        }
        return Unfilter(filtered, width, height, channels);
    }

    /// <summary>
    /// Whether the header is of a kind decoded here, with no chunk that changes the pixels the general decoder would
    /// give (a transparent colour); the image data, joined.
    /// </summary>
    static bool TryReadChunks(byte[] file, int width, int height, out int channels, out MemoryStream packed)
    {
        channels = 0;
        packed = new MemoryStream();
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
                packed.Write(data);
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
        if (first || packed.Length == 0)
        {
            throw new InvalidDataException("it holds no image data");
        }
        packed.Position = 0;
        return true;
    }

    /// <summary>Undoes each row's filter against the row above and widens RGB to RGBA.</summary>
    static byte[] Unfilter(byte[] filtered, int width, int height, int channels)
    {
        var stride = width * channels;
        var rgba = new byte[(long)width * height * 4];
        var previous = new byte[stride];
        var current = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var row = filtered.AsSpan(y * (stride + 1), stride + 1);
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
            var target = rgba.AsSpan(y * width * 4, width * 4);
            if (channels == 4)
            {
                current.CopyTo(target);
            }
            else
            {
                for (int from = 0, to = 0; from < stride; from += 3, to += 4)
                {
                    target[to] = current[from];
                    target[to + 1] = current[from + 1];
                    target[to + 2] = current[from + 2];
                    target[to + 3] = 255;
                }
            }
            (previous, current) = (current, previous);
        }
        return rgba;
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
