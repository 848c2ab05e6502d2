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
        var error = Assert.Throws<InvalidDataException>(() => Texture2D.Decode("bad.png", bytes));

        Assert.Contains("'bad.png'", error.Message);
        Assert.Contains(reason, error.Message);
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
