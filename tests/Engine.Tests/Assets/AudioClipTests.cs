/*
 * Checks that AudioClip.DecodeWav turns WAV bytes built in memory into floats from -1 to 1, and
 * that it refuses damaged or unsupported ones with an InvalidDataException that gives the reason.
 * Two theories take their rows from Readable and Unreadable, whose files come from TestMedia and
 * the two helpers here. A separate fact pins how clip length and read offsets are counted.
 */
using System.Buffers.Binary;

namespace Velkor.Engine.Tests.Assets;

public class AudioClipTests
{
    /// <summary>
    /// Writes little-endian whatever the machine, as WAV stores its samples.
    /// </summary>
    static byte[] Floats(params float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        }
        return bytes;
    }

    /// <summary>A "fmt " chunk of the extensible kind whose sub-format starts with <paramref name="subFormat"/>.</summary>
    static byte[] Extensible(ushort subFormat, int channels, int rate, int bits, byte[] samples)
    {
        // Built only for its 16 format bytes, which start at 20: 12 bytes of RIFF header plus 8 of
        // chunk id and length.
        var plain = TestMedia.Wav(0xFFFE, channels, rate, bits, []);
        var fmt = new byte[40];
        plain.AsSpan(20, 16).CopyTo(fmt);
        // The extension size: 40 bytes less the 16 copied and the 2 of this field leave 22. The
        // plain format field holds only 0xFFFE, so the decoder has to take the real format from
        // byte 24.
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), subFormat);
        return TestMedia.Riff(("fmt ", fmt), ("data", samples));
    }

    /// <summary>
    /// Integer samples are divided by half their range, so the lowest gives exactly -1 and the
    /// highest stays just under 1. 8-bit samples are centred on 128 first: (255 - 128) / 128 =
    /// 127/128. The 24-bit bytes 00 00 40 are 0x400000, which over 0x800000 is 0.5.
    /// </summary>
    public static TheoryData<string, byte[], int, float[]> Readable => new()
    {
        { "8-bit unsigned", TestMedia.Wav(1, 1, 8000, 8, [128, 255, 0]), 1, [0f, 127 / 128f, -1f] },
        { "16-bit stereo", TestMedia.Wav(1, 2, 44100, 16, TestMedia.Pcm16(16384, -16384, short.MaxValue, short.MinValue)), 2, [0.5f, -0.5f, 32767 / 32768f, -1f] },
        { "24-bit", TestMedia.Wav(1, 1, 48000, 24, [0x00, 0x00, 0x40, 0x00, 0x00, 0xC0]), 1, [0.5f, -0.5f] },
        { "32-bit integer", TestMedia.Wav(1, 1, 48000, 32, [0, 0, 0, 0x40]), 1, [0.5f] },
        { "32-bit float, NaN silenced", TestMedia.Wav(3, 1, 48000, 32, Floats(0.25f, float.NaN, -1f)), 1, [0.25f, 0f, -1f] },
        { "extensible 16-bit", Extensible(1, 1, 22050, 16, TestMedia.Pcm16(-8192)), 1, [-0.25f] },
        { "a list chunk and an odd-sized chunk before the data", TestMedia.Wav(1, 1, 8000, 8, [192], null, ("LIST", [1, 2, 3]), ("junk", [9])), 1, [0.5f] },
        { "a last frame cut short", TestMedia.Wav(1, 2, 8000, 16, [.. TestMedia.Pcm16(16384, 16384), 1]), 2, [0.5f, 0.5f] },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Wav_files_of_every_common_sample_format_decode_to_full_scale_floats(string kind, byte[] file, int channels, float[] expected)
    {
        var clip = AudioClip.DecodeWav(kind, file);

        // Three spare slots, so that surplus samples, such as part of a torn last frame, would
        // show in the copied count.
        var samples = new float[expected.Length + 3];
        var copied = clip.GetData(samples, 0);

        Assert.Equal(channels, clip.Channels);
        Assert.Equal(expected.Length / channels, clip.Samples);
        Assert.Equal(expected.Length, copied);
        Assert.Equal(expected, samples[..copied]);
    }

    [Fact]
    public void Length_and_reads_from_an_offset_count_frames_not_samples()
    {
        // Six samples in two channels are 3 frames, or 0.75 s at 4 frames a second. Offset 2 skips
        // 2 × 2 = 4 samples and leaves 5 and 6; an offset past the end copies nothing and does not
        // throw.
        var clip = AudioClip.DecodeWav("stereo", TestMedia.Wav(1, 2, 4, 16, TestMedia.Pcm16(1, 2, 3, 4, 5, 6)));
        var tail = new float[10];

        Assert.Equal(0.75, clip.Length);
        Assert.Equal(2, clip.GetData(tail, 2));
        Assert.Equal([5 / 32768f, 6 / 32768f], tail[..2]);
        Assert.Equal(0, clip.GetData(tail, 99));
    }

    /// <summary>
    /// The cut file loses its last byte, so its data chunk claims 4 bytes where 3 remain. The row
    /// without channels sets blockAlign because the computed one would be 0.
    /// </summary>
    public static TheoryData<string, byte[], string> Unreadable => new()
    {
        { "not RIFF", "RIFX\0\0\0\0WAVE"u8.ToArray(), "it does not start with a RIFF WAVE header" },
        { "too short", "RIFF"u8.ToArray(), "it does not start with a RIFF WAVE header" },
        { "no format", TestMedia.Riff(("data", [0, 0])), "the sample data comes before the format chunk" },
        { "no data", TestMedia.Riff(("fmt ", TestMedia.Wav(1, 1, 8000, 16, [])[20..36])), "it has no sample data" },
        { "nothing at all", TestMedia.Riff(), "it has no format chunk" },
        { "chunk past the end", TestMedia.Wav(1, 1, 8000, 16, TestMedia.Pcm16(1, 2))[..^1], "the chunk 'data' claims 4 bytes, but only 3 follow" },
        { "short format", TestMedia.Riff(("fmt ", new byte[10]), ("data", [])), "the format chunk is 10 bytes long" },
        { "compressed samples", TestMedia.Wav(2, 1, 8000, 4, [0]), "samples of format 2 with 4 bits are not supported" },
        { "12-bit samples", TestMedia.Wav(1, 1, 8000, 12, [0, 0]), "samples of format 1 with 12 bits are not supported" },
        { "no channels", TestMedia.Wav(1, 0, 8000, 16, [], blockAlign: 2), "0 channels at 8000 frames a second" },
        { "zero rate", TestMedia.Wav(1, 1, 0, 16, []), "1 channels at 0 frames a second" },
        { "wrong frame size", TestMedia.Wav(1, 2, 8000, 16, [0, 0, 0, 0], blockAlign: 3), "frames of 2 channels of 16 bits take 4 bytes, but the file says 3" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Damaged_or_unsupported_wav_files_fail_with_the_reason(string kind, byte[] file, string reason)
    {
        var error = Assert.Throws<InvalidDataException>(() => AudioClip.DecodeWav(kind, file));

        // Only the start is compared, so the message may go on after the reason.
        Assert.StartsWith($"'{kind}' is not a WAV file the engine reads: {reason}", error.Message);
    }
}
