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
    /// <summary>The smallest stored record: a one-byte name, the 64-bit length and an empty hash.</summary>
    const int SmallestRecord = 2 + 8 + 1;

    public static int ReadCount(BinaryReader reader)
    {
        var count = reader.ReadInt32();
        if (count < 0 || count > BytesLeft(reader) / SmallestRecord)
        {
            throw new InvalidDataException($"record count {count} does not fit in the {BytesLeft(reader)} bytes left");
        }
        return count;
    }

    public static string ReadString(BinaryReader reader)
    {
        var length = reader.Read7BitEncodedInt();
        if (length < 0 || length > BytesLeft(reader))
        {
            throw new InvalidDataException($"text length {length} does not fit in the {BytesLeft(reader)} bytes left");
        }
        return Encoding.UTF8.GetString(reader.ReadBytes(length));
    }

    public static string ReadName(BinaryReader reader)
    {
        var name = ReadString(reader);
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
        if (!SafeNames.IsRelativePath(name))
        {
            throw new InvalidDataException($"record name \"{name}\" is not a relative path inside its directory");
        }
    }

    /// <summary>Turns a format error into one that names the file it came from.</summary>
    public static InvalidDataException Unreadable(string path, Exception error) =>
        new($"\"{path}\" cannot be read: {error.Message}", error);

    public static bool IsFormatError(Exception error) =>
        error is EndOfStreamException or InvalidDataException or FormatException;

    static long BytesLeft(BinaryReader reader) => reader.BaseStream.Length - reader.BaseStream.Position;
}
