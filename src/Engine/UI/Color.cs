using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Velkor.Engine;

/// <summary>
/// A colour with straight alpha, each channel from 0 to 1. Documents write it as "#rrggbb", "#rrggbbaa" or an
/// array of three or four numbers from 0 to 1.
/// </summary>
public readonly record struct Color(float R, float G, float B, float A = 1)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);

    /// <summary>Teaches documents the short forms of a colour; the runtime does it when it starts.</summary>
    internal static void RegisterDocumentReader() => DocumentValues.Register(Read);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Channels as bytes, rounded and clamped; what a backend hands to the graphics card.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Reads "#rgb"-style hex colours: "#rrggbb" or "#rrggbbaa".</summary>
    /// <exception cref="FormatException">The text is not one of those forms.</exception>
    public static Color ParseHex(string text)
    {
        var digits = text.StartsWith('#') ? text.AsSpan(1) : text.AsSpan();
        if ((digits.Length != 6 && digits.Length != 8)
            || !uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException($"'{text}' is not a colour; write \"#rrggbb\" or \"#rrggbbaa\".");
        }
        if (digits.Length == 6)
        {
            value = (value << 8) | 0xFF;
        }
        return FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }

    public string ToHex()
    {
        var (r, g, b, a) = ToBytes();
        return a == 255 ? $"#{r:x2}{g:x2}{b:x2}" : $"#{r:x2}{g:x2}{b:x2}{a:x2}";
    }

    public Vector4 ToVector4() => new(R, G, B, A);

    public override string ToString() => ToHex();

    static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255), 0, 255);

    static Color Read(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return ParseHex(value.GetString()!);
        }
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() is not (3 or 4))
        {
            throw new FormatException("write a colour as \"#rrggbb\", \"#rrggbbaa\" or an array of 3 or 4 numbers from 0 to 1");
        }
        Span<float> c = [0, 0, 0, 1];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out var channel) || channel is < 0 or > 1)
            {
                throw new FormatException($"colour channel #{i} must be a number from 0 to 1, not {item.GetRawText()}");
            }
            c[i++] = channel;
        }
        return new Color(c[0], c[1], c[2], c[3]);
    }
}
