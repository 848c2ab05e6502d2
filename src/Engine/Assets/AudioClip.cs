using System.Buffers.Binary;
using System.Text;

namespace Velkor.Engine;

/// <summary>
/// Sound in memory as 32-bit float samples (full scale is -1 to 1), channels interleaved. <see cref="DecodeWav"/> reads WAV
/// files: integer PCM of 8, 16, 24 or 32 bits and IEEE floats of 32 or 64 bits, plain or in the extensible format.
/// </summary>
public sealed class AudioClip : EngineObject
{
    public const int MaxChannels = 32;
    public const int MaxFrequency = 768000;

    const ushort FormatPcm = 1;
    const ushort FormatFloat = 3;
    const ushort FormatExtensible = 0xFFFE;

    readonly float[] _samples;

    public AudioClip(string name, int channels, int frequency, float[] samples)
    {
        if (channels is < 1 or > MaxChannels)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), $"A clip has 1 to {MaxChannels} channels, not {channels}.");
        }
        if (frequency is < 1 or > MaxFrequency)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), $"A clip plays 1 to {MaxFrequency} frames a second, not {frequency}.");
        }
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples do not make whole frames of {channels} channels.", nameof(samples));
        }
        Name = name;
        Channels = channels;
        Frequency = frequency;
        _samples = samples;
    }

    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Frames in the clip (one sample per channel each).</summary>
    public int Samples => _samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public double Length => (double)Samples / Frequency;

    /// <summary>Copies interleaved samples, starting at frame <paramref name="offsetSamples"/>, until
    /// <paramref name="data"/> is full or the clip ends; returns how many values were copied.</summary>
    public int GetData(Span<float> data, int offsetSamples)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offsetSamples);
        var start = Math.Min((long)offsetSamples * Channels, _samples.Length);
        var count = (int)Math.Min(data.Length, _samples.Length - start);
        _samples.AsSpan((int)start, count).CopyTo(data);
        return count;
    }

    /// <exception cref="InvalidDataException">The bytes are not a WAV file this decoder reads, or it is damaged.</exception>
    public static AudioClip DecodeWav(string name, byte[] bytes)
    {
        var file = bytes.AsSpan();
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw Bad(name, "it does not start with a RIFF WAVE header");
        }
        // The RIFF size may be wrong in files written by streaming recorders; the chunks themselves are what count.
        (ushort Format, int Channels, int Rate, int Bits)? format = null;
        var at = 12;
        while (at <= file.Length - 8)
        {
            var id = file.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(at + 4, 4));
            var body = at + 8;
            if (size > file.Length - body)
            {
                throw Bad(name, $"the chunk '{Describe(id)}' claims {size} bytes, but only {file.Length - body} follow");
            }
            var chunk = file.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                format = ReadFormat(name, chunk);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format is not { } f)
                {
                    throw Bad(name, "the sample data comes before the format chunk");
                }
                return new AudioClip(name, f.Channels, f.Rate, ReadSamples(chunk, f.Format, f.Channels, f.Bits));
            }
            // Chunks are padded to an even length.
            at = body + (int)size + (int)(size & 1);
        }
        throw Bad(name, format is null ? "it has no format chunk" : "it has no sample data");
    }

    static (ushort Format, int Channels, int Rate, int Bits) ReadFormat(string name, ReadOnlySpan<byte> chunk)
    {
        if (chunk.Length < 16)
        {
            throw Bad(name, $"the format chunk is {chunk.Length} bytes long; it needs at least 16");
        }
        var format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
        var blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
        if (format == FormatExtensible)
        {
            // The extension's sub-format GUID starts with the plain format code.
            if (chunk.Length < 40)
            {
                throw Bad(name, "the extensible format chunk is too short to name its sample format");
            }
            format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
        }
        var supported = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!supported)
        {
            throw Bad(name, $"samples of format {format} with {bits} bits are not supported (integer PCM of 8, 16, 24 or 32 bits, or floats of 32 or 64 bits)");
        }
        if (channels is < 1 or > MaxChannels || rate is < 1 or > MaxFrequency)
        {
            throw Bad(name, $"{channels} channels at {rate} frames a second is outside what a clip holds");
        }
        if (blockAlign != channels * bits / 8)
        {
            throw Bad(name, $"frames of {channels} channels of {bits} bits take {channels * bits / 8} bytes, but the file says {blockAlign}");
        }
        return (format, channels, (int)rate, bits);
    }

    static float[] ReadSamples(ReadOnlySpan<byte> data, ushort format, int channels, int bits)
    {
        var width = bits / 8;
        // A last frame cut short by the writer is dropped rather than read half.
        var count = data.Length / (width * channels) * channels;
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * width, width);
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => (s[0] | s[1] << 8 | (sbyte)s[2] << 16) / 8388608f,
                (FormatPcm, _) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (_, 32) => Finite(BinaryPrimitives.ReadSingleLittleEndian(s)),
                _ => Finite((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
            };
        }
        return samples;
    }

    /// <summary>A damaged float file must not feed NaN or infinities to the mixer.</summary>
    static float Finite(float value) => float.IsFinite(value) ? value : 0f;

    static string Describe(ReadOnlySpan<byte> id) => Encoding.ASCII.GetString(id).Replace('\0', ' ');

    static InvalidDataException Bad(string name, string why) => new($"'{name}' is not a WAV file the engine reads: {why}.");
}
