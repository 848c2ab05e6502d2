namespace Velkor.Engine.Tests.Assets;

/// <summary>
/// Mutated copies of real pictures and sounds, made by a fixed seed, as they might come out of a damaged bundle:
/// each decodes or fails with <see cref="InvalidDataException"/>, and a picture that decodes has no more pixels
/// than its bytes can hold.
/// </summary>
public class DecoderFuzzTests
{
    const int Mutations = 3000;

    public static TheoryData<string, byte[]> Pictures()
    {
        var rgba = new byte[16 * 8 * 4];
        new Random(5).NextBytes(rgba);
        return new()
        {
            { "a PNG", TestMedia.Png(16, 8, rgba) },
            { "the start of a JPEG", TestMedia.JpegDeclaring(16, 8) },
            // What a fuzz of bundle inputs once found: a 5×3 grey picture whose image data length reads 788 MB.
            { "a PNG the fuzz found", File.ReadAllBytes("Assets/Found/idat-length-788mb.png") },
        };
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_mutated_picture_decodes_within_its_bounds_or_fails_clearly(string what, byte[] original)
    {
        _ = what; // names the case in the test list
        var random = new Random(31337);
        for (var i = 0; i < FuzzInputs.Count(Mutations); i++)
        {
            var bytes = Mutator.Mutate(original, random);
            try
            {
                var texture = Texture2D.Decode("fuzz.png", bytes);
                Assert.True((long)texture.Width * texture.Height <= bytes.Length * 8L * 1032,
                    $"{bytes.Length} bytes gave {texture.Width}×{texture.Height} pixels");
            }
            catch (InvalidDataException error)
            {
                Assert.Contains("'fuzz.png'", error.Message);
            }
        }
    }

    [Fact]
    public void A_mutated_wav_decodes_or_fails_clearly()
    {
        var samples = new byte[400];
        new Random(6).NextBytes(samples);
        var original = TestMedia.Wav(1, 2, 44100, 16, samples);
        var random = new Random(2718);
        for (var i = 0; i < FuzzInputs.Count(Mutations); i++)
        {
            var bytes = Mutator.Mutate(original, random);
            try
            {
                var clip = AudioClip.DecodeWav("fuzz.wav", bytes);
                Assert.True((long)clip.Samples * clip.Channels <= bytes.Length, $"{bytes.Length} bytes gave {clip.Samples} frames");
            }
            catch (InvalidDataException error)
            {
                Assert.Contains("fuzz.wav", error.Message);
            }
        }
    }
}
