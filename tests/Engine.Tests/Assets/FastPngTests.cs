using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;
using Velkor.Engine.Tests.UI;

namespace Velkor.Engine.Tests.Assets;

public class FastPngTests
{
    /// <summary>What the general decoder makes of the file: the pixels the fast path must give too.</summary>
    static byte[] General(byte[] png) => ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha).Data;

    public static TheoryData<int, int> Rows => new()
    {
        // Every row filter in turn, over widths that do and do not fill whole vectors.
        { 3, 37 }, { 4, 37 }, { 3, 64 }, { 4, 1 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_row_filter_of_RGB_and_RGBA_gives_the_pixels_the_general_decoder_gives(int channels, int width)
    {
        const int height = 11;
        var source = Enumerable.Range(0, width * height * channels).Select(i => (byte)(i * 31 % 256 ^ i / 7)).ToArray();
        var png = Encode(width, height, channels, source, filterOfRow: y => (byte)(y % 5));

        var pixels = FastPng.TryDecode(png, width, height);

        Assert.NotNull(pixels);
        Assert.Equal(General(png), pixels);
        Assert.Equal(Widened(source, channels), pixels);
    }

    [Theory]
    [InlineData("src/Player/Resources/Backgrounds/Update.png")]
    [InlineData("src/Player/Resources/Backgrounds/Shade.png")]
    [InlineData("game/Assets/HotUpdateResources/UI/logo.png")]
    [InlineData("game/Assets/HotUpdateResources/UI/crate.png")]
    public void The_pictures_the_app_and_the_game_ship_decode_as_the_general_decoder_decodes_them(string file)
    {
        var png = File.ReadAllBytes(RepositoryFile.PathOf(file));
        var texture = Texture2D.Decode(Path.GetFileName(file), png);

        Assert.NotNull(FastPng.TryDecode(png, texture.Width, texture.Height));
        Assert.Equal(General(png), texture.Pixels);
    }

    public static TheoryData<string, byte[]> OtherKinds => new()
    {
        { "grey", Encode(5, 4, 1, new byte[20], _ => 0, colourType: 0) },
        { "16 bits a channel", Encode(5, 4, 8, new byte[160], _ => 0, colourType: 6, depth: 16) },
        { "a transparent colour", WithChunk(Encode(5, 4, 3, new byte[60], _ => 0), "tRNS", [0, 0, 0, 0, 0, 0]) },
    };

    [Theory]
    [MemberData(nameof(OtherKinds))]
    public void Other_kinds_are_left_to_the_general_decoder(string kind, byte[] png)
    {
        _ = kind; // names the case in the test list
        Assert.Null(FastPng.TryDecode(png, 5, 4));
        Assert.Equal(General(png), Texture2D.Decode("other.png", png).Pixels);
    }

    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "image data cut short", Encode(8, 8, 4, Enumerable.Range(0, 256).Select(i => (byte)(i * 97 % 251)).ToArray(), _ => 0, keepPacked: 40) },
        { "an unknown row filter", Encode(8, 8, 4, new byte[256], y => y == 5 ? (byte)9 : (byte)0) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_image_data_of_a_kind_decoded_here_is_a_clear_error(string what, byte[] png)
    {
        _ = what; // names the case in the test list
        var error = Assert.Throws<InvalidDataException>(() => Texture2D.Decode("torn.png", png));
        Assert.StartsWith("'torn.png' is a damaged image", error.Message);
    }

    static byte[] Widened(byte[] source, int channels) => channels == 4 ? source
        : source.Chunk(3).SelectMany(p => new[] { p[0], p[1], p[2], (byte)255 }).ToArray();

    /// <summary>
    /// A PNG of the pixels, each row filtered by its filter as an encoder would (channels × depth/8 bytes a pixel).
    /// </summary>
    static byte[] Encode(int width, int height, int channels, byte[] source, Func<int, byte> filterOfRow, byte colourType = 0xFF,
        byte depth = 8, int keepPacked = int.MaxValue)
    {
        var type = colourType != 0xFF ? colourType : channels == 3 ? (byte)2 : (byte)6;
        var stride = width * channels;
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            var filter = filterOfRow(y);
            raw.WriteByte(filter);
            for (var i = 0; i < stride; i++)
            {
                int x = source[y * stride + i];
                var a = i >= channels ? source[y * stride + i - channels] : 0;
                var b = y > 0 ? source[(y - 1) * stride + i] : 0;
                var c = i >= channels && y > 0 ? source[(y - 1) * stride + i - channels] : 0;
                var predicted = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => PaethOf(a, b, c),
                    _ => 0,
                };
                raw.WriteByte((byte)(x - predicted));
            }
        }
        var packed = new MemoryStream();
        using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(zlib);
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = depth;
        header[9] = type;
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray()[..System.Math.Min(keepPacked, (int)packed.Length)]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>The PNG with one more chunk before its image data.</summary>
    static byte[] WithChunk(byte[] png, string type, byte[] data)
    {
        var header = 8 + 12 + 13;
        var chunk = new MemoryStream();
        Chunk(chunk, type, data);
        return [.. png[..header], .. chunk.ToArray(), .. png[header..]];
    }

    static int PaethOf(int a, int b, int c)
    {
        var p = a + b - c;
        var (pa, pb, pc) = (System.Math.Abs(p - a), System.Math.Abs(p - b), System.Math.Abs(p - c));
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, System.IO.Hashing.Crc32.HashToUInt32(typed));
        png.Write(crc);
    }
}
