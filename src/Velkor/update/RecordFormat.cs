using System.Buffers;
using System.Text;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// Reading the primitive fields shared by the version list and the disk index. Both files come from outside
/// (the server, the device's storage), so every count and length is checked against the bytes actually left
/// before anything is allocated for it, and every name is checked before it can reach a path.
/// </summary>
static class RecordFormat
{
    /// <summary>The smallest stored record: a one-byte name, the 64-bit length and an eight-digit hash.</summary>
    const int SmallestRecord = 2 + 8 + 1 + HashLength;

    /// <summary>Digits of a hash text: a CRC-32 in hexadecimal.</summary>
    const int HashLength = 8;

    /// <summary>
    /// The longest name a record may have: room for any real resource path, and a bound on the work of checking
    /// a list's names against each other.
    /// </summary>
    public const int MaxNameLength = 1024;

    /// <summary>
    /// The largest stored record: a name of <see cref="MaxNameLength"/> characters of up to three UTF-8 bytes each,
    /// its two-byte length, the 64-bit length and an eight-digit hash.
    /// </summary>
    public const int LargestRecord = 2 + MaxNameBytes + 8 + 1 + HashLength;

    /// <summary>A character of a name takes at most three UTF-8 bytes (a pair of surrogates takes four).</summary>
    const int MaxNameBytes = MaxNameLength * 3;

    /// <summary>How much of an untrusted text an error message repeats, so a bad file cannot flood the log.</summary>
    const int ShownLength = 64;

    static readonly SearchValues<char> HexDigits = SearchValues.Create("0123456789abcdefABCDEF");

    /// <summary>
    /// A damaged byte in a name must not be read as a replacement character: the record would name a file the
    /// server does not have, and a partial file would be left for it.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static int ReadCount(BinaryReader reader)
    {
        var count = reader.ReadInt32();
        if (count < 0 || count > BytesLeft(reader) / SmallestRecord)
        {
            throw new InvalidDataException($"record count {count} does not fit in the {BytesLeft(reader)} bytes left");
        }
        return count;
    }

    /// <summary>A stored text of at most <paramref name="maxBytes"/> UTF-8 bytes.</summary>
    static string ReadString(BinaryReader reader, int maxBytes)
    {
        var length = reader.Read7BitEncodedInt();
        if (length < 0 || length > BytesLeft(reader))
        {
            throw new InvalidDataException($"text length {length} does not fit in the {BytesLeft(reader)} bytes left");
        }
        if (length > maxBytes)
        {
            throw new InvalidDataException($"text length {length} is more than the {maxBytes} bytes such a text may have");
        }
        // Short texts are decoded from the stack: a list of many thousand records should not leave a heap of arrays.
        Span<byte> bytes = length <= 512 ? stackalloc byte[length] : new byte[length];
        reader.BaseStream.ReadExactly(bytes);
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException($"a text of {length} bytes is not UTF-8");
        }
    }

    /// <summary>
    /// A hash text names the partial file of a download, so it is checked like a name: exactly eight hexadecimal
    /// digits, nothing a path could be made of.
    /// </summary>
    public static string ReadHash(BinaryReader reader)
    {
        // Room for eight characters of any width, so that a wrong hash is told as one.
        var hash = ReadString(reader, HashLength * 4);
        if (!IsHash(hash))
        {
            throw new InvalidDataException($"record hash \"{Shown(hash)}\" is not eight hexadecimal digits");
        }
        return hash;
    }

    public static bool IsHash(string hash) => hash.Length == HashLength && !hash.AsSpan().ContainsAnyExcept(HexDigits);

    public static string ReadName(BinaryReader reader)
    {
        var name = ReadString(reader, MaxNameBytes);
        CheckName(name);
        return name;
    }

    /// <summary>
    /// A record name is joined to the update directory, so it must stay inside it: a relative path with "/"
    /// between its parts, none of them empty, "." or "..", and no backslash or NUL that a file system might
    /// read as something else.
    /// </summary>
    public static void CheckName(string name)
    {
        if (name.Length > MaxNameLength)
        {
            throw new InvalidDataException($"record name \"{Shown(name)}\" is longer than {MaxNameLength} characters");
        }
        if (!SafeNames.IsRelativePath(name))
        {
            throw new InvalidDataException($"record name \"{Shown(name)}\" is not a relative path inside its directory");
        }
    }

    /// <summary>Turns a format error into one that names the file it came from.</summary>
    public static InvalidDataException Unreadable(string path, Exception error) =>
        new($"\"{path}\" cannot be read: {error.Message}", error);

    public static bool IsFormatError(Exception error) =>
        error is EndOfStreamException or InvalidDataException or FormatException;

    /// <summary>The start of an untrusted text for a message, control characters made visible.</summary>
    public static string Shown(string text)
    {
        var start = text.Length > ShownLength ? text[..ShownLength] + "…" : text;
        return string.Concat(start.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
    }

    static long BytesLeft(BinaryReader reader) => reader.BaseStream.Length - reader.BaseStream.Position;
}
