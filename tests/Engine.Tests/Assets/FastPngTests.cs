/*
 * Checks the pixels Texture2D.Decode gives for PNG files against those StbImageSharp gives for the
 * same bytes. TestMedia builds most files in memory with chosen row filters, chunk sizes and pixel
 * kinds, and where the source pixels are known and varied the result is compared with them as
 * well. Damaged files must instead end in an InvalidDataException that names the file.
 */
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
        // Eleven rows take filters 0 to 4 twice and then 0 again, so filters 1 to 4 always have a
        // row above to predict from.
        const int height = 11;
        // The XOR with i / 7 keeps the bytes from repeating every 256; i = 100 gives 28 ^ 14 = 18.
        var source = Enumerable.Range(0, width * height * channels).Select(i => (byte)(i * 31 % 256 ^ i / 7)).ToArray();
        var png = TestMedia.Png(width, height, channels, source, filterOfRow: y => (byte)(y % 5));

        var pixels = Texture2D.Decode("rows.png", png).Pixels;

        Assert.Equal(General(png), pixels);
        // A wrongly filtered file would decode alike in both decoders, so the source is checked
        // too.
        Assert.Equal(Widened(source, channels), pixels);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(64)]
    public void Image_data_spread_over_many_chunks_is_read_across_them(int chunkLength)
    {
        const int width = 29, height = 13;
        var source = Enumerable.Range(0, width * height * 4).Select(i => (byte)(i * 53 % 256 ^ i / 5)).ToArray();
        // With a chunk length of 1, even the two-byte zlib header is split between chunks.
        var png = TestMedia.Png(width, height, 4, source, filterOfRow: y => (byte)(y % 5), chunkLength: chunkLength);

        Assert.Equal(source, Texture2D.Decode("chunks.png", png).Pixels);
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

        Assert.Equal(General(png), texture.Pixels);
    }

    /// <summary>
    /// For 16 bits, the 8 passed as channels is bytes per pixel: four channels of two bytes. The
    /// tRNS data names black, which every pixel is, so ignoring that chunk would leave alpha at 255
    /// instead of 0.
    /// </summary>
    public static TheoryData<string, byte[]> OtherKinds => new()
    {
        { "grey", TestMedia.Png(5, 4, 1, new byte[20], _ => 0, colourType: 0) },
        { "16 bits a channel", TestMedia.Png(5, 4, 8, new byte[160], _ => 0, colourType: 6, depth: 16) },
        { "a transparent colour", TestMedia.WithChunk(TestMedia.Png(5, 4, 3, new byte[60], _ => 0), "tRNS", [0, 0, 0, 0, 0, 0]) },
    };

    [Theory]
    [MemberData(nameof(OtherKinds))]
    public void Other_kinds_are_left_to_the_general_decoder(string kind, byte[] png)
    {
        _ = kind; // names the case in the test list
        Assert.Equal(General(png), Texture2D.Decode("other.png", png).Pixels);
    }

    /// <summary>
    /// PNG defines row filters 0 to 4 only, so the 9 on row 5 is invalid while the compressed
    /// stream stays whole.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "image data cut short", TestMedia.Png(8, 8, 4, Enumerable.Range(0, 256).Select(i => (byte)(i * 97 % 251)).ToArray(), _ => 0, keepPacked: 40) },
        { "an unknown row filter", TestMedia.Png(8, 8, 4, new byte[256], y => y == 5 ? (byte)9 : (byte)0) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_image_data_of_a_kind_decoded_here_is_a_clear_error(string what, byte[] png)
    {
        _ = what; // names the case in the test list
        var error = Assert.Throws<InvalidDataException>(() => Texture2D.Decode("torn.png", png));
        Assert.StartsWith("'torn.png' is a damaged image", error.Message);
    }

    /// <summary>
    /// Decoded pixels are always RGBA, so RGB triples gain an opaque alpha: 6 source bytes become
    /// 8.
    /// </summary>
    static byte[] Widened(byte[] source, int channels) => channels == 4 ? source
        : source.Chunk(3).SelectMany(p => new[] { p[0], p[1], p[2], (byte)255 }).ToArray();
}
