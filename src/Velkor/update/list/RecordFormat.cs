using System.Buffers;
using System.Globalization;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// The bounds and checks of the fields shared by the version list and the disk index, which both come from
/// outside (the server, the device's storage): what a name and a hash may be, and how errors about them read.
/// </summary>
static class RecordFormat
{
    /// <summary>The smallest stored record: a one-byte name, the 64-bit length and an eight-digit hash.</summary>
    public const int SmallestRecord = 2 + 8 + 1 + HashLength;

    /// <summary>Digits of a hash text: a CRC-32 in hexadecimal.</summary>
    public const int HashLength = 8;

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
    public const int MaxNameBytes = MaxNameLength * 3;

    /// <summary>How much of an untrusted text an error message repeats, so a bad file cannot flood the log.</summary>
    const int ShownLength = 64;

    static readonly SearchValues<char> HexDigits = SearchValues.Create("0123456789abcdefABCDEF");

    public static bool IsHash(ReadOnlySpan<char> hash) => hash.Length == HashLength && !hash.ContainsAnyExcept(HexDigits);

    /// <summary>
    /// A record name is joined to the update directory, so it must stay inside it: a relative path with "/"
    /// between its parts, none of them empty, "." or "..", and no backslash or NUL that a file system might
    /// read as something else.
    /// </summary>
    public static void CheckName(string name)
    {
        if (name.Length > MaxNameLength)
        {
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"record name \"{Shown(name)}\" is longer than {MaxNameLength} characters"));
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
        return string.Concat(start.Select(c => char.IsControl(c) ? string.Create(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}") : c.ToString()));
    }
}
