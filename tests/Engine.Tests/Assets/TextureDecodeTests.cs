namespace Velkor.Engine.Tests.Assets;

public class TextureDecodeTests
{
    public static TheoryData<string, byte[], string> DeclaredTooLarge => new()
    {
        { "a small PNG declaring 8000×8000", TestMedia.PngDeclaring(8000, 8000), "more than its" },
        { "a small PNG declaring 16384×16384", TestMedia.PngDeclaring(16384, 16384), "at most 67108864 pixels" },
        { "a small JPEG declaring 4000×4000", TestMedia.JpegDeclaring(4000, 4000), "more than its" },
        { "a PNG wider than a texture can be", TestMedia.PngDeclaring(16385, 1), "at most 16384 on a side" },
    };

    [Theory]
    [MemberData(nameof(DeclaredTooLarge))]
    public void A_picture_whose_declared_size_cannot_be_is_refused_before_decoding(string what, byte[] bytes, string reason)
    {
        _ = what; // names the case in the test list
        foreach (var decode in new Func<string, byte[], Texture2D>[] { Texture2D.Decode, Texture2D.DecodeInBackground })
        {
            var error = Assert.Throws<InvalidDataException>(() => decode("bad.png", bytes));

            Assert.Contains("'bad.png'", error.Message);
            Assert.Contains(reason, error.Message);
        }
    }

    [Fact]
    public void A_picture_decoded_in_the_background_has_its_size_at_once_and_the_same_pixels_as_one_decoded_at_once()
    {
        var rgba = Enumerable.Range(0, 300 * 200 * 4).Select(i => (byte)(i * 7 % 251)).ToArray();
        var png = TestMedia.Png(300, 200, rgba);

        var texture = Texture2D.DecodeInBackground("late.png", png);

        Assert.Equal((300, 200, "late.png"), (texture.Width, texture.Height, texture.Name));
        Assert.Equal(rgba, texture.Pixels);
        Assert.True(texture.IsDecoded);
        Assert.Equal(Texture2D.Decode("late.png", png).Pixels, texture.Pixels);
    }

    [Fact]
    public async Task A_picture_whose_pixels_turn_out_damaged_in_the_background_is_reported_and_stays_transparent()
    {
        using var f = new EngineFixture();
        // The header is sound (16×8), the image data is not.
        var texture = Texture2D.DecodeInBackground("torn.png", TestMedia.PngDeclaring(16, 8));

        // Reported when found, whether or not anything reads the pixels.
        await texture.WhenDecoded.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Contains(f.Errors, e => e.Message.Contains("'torn.png' is a damaged image"));
        Assert.Equal(new byte[16 * 8 * 4], texture.Pixels);
        Assert.Same(texture.Pixels, texture.Pixels);
        Assert.Single(f.Errors);
    }

    /// <summary>Damaged pictures the fuzz below once found to escape the decoder's errors.</summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        // The header probe skipped this ancillary chunk by its length, read as negative, to before the file's start.
        { "a PNG chunk of a length past 2 GB", [.. TestMedia.PngDeclaring(16, 8)[..33], 0xB7, 0xF5, 0xFC, 0x39, 0xB9, 0x47, 0x17, 0x0D, .. new byte[40]] },
        // An APP0 segment longer than the file: the probe skipped past the end and read on there without end.
        { "a JPEG segment that runs past the end", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x0B, 0x08, 0x00, 0x11, 0x00, 0xFF, 0xD9] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_picture_fails_with_a_clear_error(string what, byte[] bytes)
    {
        _ = what; // names the case in the test list
        var error = Assert.Throws<InvalidDataException>(() => Texture2D.Decode("bad.png", bytes));
        Assert.Contains("'bad.png'", error.Message);
    }

    /// <summary>A 5×3 picture of 1-bit grey, packed as any encoder would, with room after the stream as asked.</summary>
    static byte[] GreyBits(int extraImageData)
    {
        using var packed = new MemoryStream();
        using (var zlib = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write([0, 0b10101000, 0, 0b01010000, 0, 0b11111000]);
        }
        var png = TestMedia.Png(5, 3, 1, new byte[15], _ => 0, colourType: 0, depth: 1);
        var withoutData = png[..33].Concat(png[^12..]).ToArray();
        return TestMedia.WithChunk(withoutData, "IDAT", [.. packed.ToArray(), .. new byte[extraImageData]]);
    }

    public static TheoryData<string, byte[], string> ChunksBeyondTheFile => new()
    {
        // The fuzz found it among bundle inputs: the general decoder reserved a gigabyte for its image data.
        { "the kept 71-byte PNG whose image data length reads 788 MB", File.ReadAllBytes("Assets/Found/idat-length-788mb.png"),
            "its chunk IDAT at byte 33 declares 788000000 bytes of data, but only 26 are left in the file" },
        { "a chunk after the image data, its type damaged too", [.. GreyBits(0)[..^12], 0x7F, 0xFF, 0xFF, 0xFF, 0x00, 0xFF, 0x00, 0xFF, .. GreyBits(0)[^12..]],
            $"its chunk 0x00FF00FF at byte {GreyBits(0).Length - 12} declares 2147483647 bytes" },
        // Inside the file but far more than fifteen pixels can be packed into: a large file would do the same.
        { "image data past what the picture can take", GreyBits(4096), "more than the 1036 a 5×3 picture of its kind can take" },
    };

    [Theory]
    [MemberData(nameof(ChunksBeyondTheFile))]
    public void A_PNG_whose_chunks_claim_more_than_the_file_or_the_picture_holds_is_refused_before_it_is_decoded(string what, byte[] bytes, string reason)
    {
        _ = what; // names the case in the test list
        var error = Assert.Throws<InvalidDataException>(() => Texture2D.Decode("claims.png", bytes));

        Assert.StartsWith("'claims.png' is a damaged image: ", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void Pictures_of_other_kinds_with_their_image_data_in_several_chunks_still_decode()
    {
        // Made once with its rows in the seven interlaced passes, packed without compression, in three chunks.
        var interlaced = Texture2D.Decode("interlaced.png", File.ReadAllBytes("Assets/Pictures/interlaced-37x29.png"));
        var grey = Texture2D.Decode("grey.png", GreyBits(0));

        Assert.Equal(Enumerable.Range(0, 37 * 29 * 4).Select(i => (byte)(i * 7 % 251)), interlaced.Pixels);
        byte[] white = [255, 255, 255, 255], black = [0, 0, 0, 255];
        byte[][] rows = [[.. white, .. black, .. white, .. black, .. white], [.. black, .. white, .. black, .. white, .. black], [.. white, .. white, .. white, .. white, .. white]];
        Assert.Equal(rows.SelectMany(row => row), grey.Pixels);
    }

    [Fact]
    public void A_large_plain_picture_within_the_limits_decodes()
    {
        // One colour packs about as tightly as deflate allows, so this sits near the bytes-per-pixel bound.
        var rgba = new byte[2048 * 2048 * 4];
        Array.Fill(rgba, (byte)0x7F);

        var texture = Texture2D.Decode("plain.png", TestMedia.Png(2048, 2048, rgba));

        Assert.Equal((2048, 2048), (texture.Width, texture.Height));
        Assert.Equal(rgba, texture.Pixels);
    }
}
