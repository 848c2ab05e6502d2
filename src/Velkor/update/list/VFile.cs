using System.Globalization;

namespace zarn;

/// <summary>
/// One file record, the same in the version list and in the resource disk's index. Only <see cref="name"/>,
/// <see cref="len"/> and <see cref="hash"/> are stored; <see cref="id"/> and <see cref="offset"/> describe the
/// record's place in a loaded disk.
/// </summary>
public class VFile
{
    /// <summary>CRC-32 of the content as eight hexadecimal digits, compared without regard to case.</summary>
    public string hash { get; set; } = string.Empty;

    /// <summary>Position in the disk's index; 0 when not loaded from a disk.</summary>
    public long id { get; set; }

    public long len { get; set; }

    /// <summary>Path relative to the list's or disk's directory, parts separated by "/".</summary>
    public string name { get; set; } = string.Empty;

    /// <summary>Where the content starts inside the disk file; -1 when the record is not part of a loaded disk.</summary>
    public long offset { get; set; } = -1;

    public void Serialize(BinaryWriter writer)
    {
        writer.Write(name);
        writer.Write(len);
        writer.Write(hash);
    }

    /// <summary>
    /// Reads the stored triple that <see cref="Serialize"/> writes, from the reader's position and no further; a
    /// name that could leave the directory, a negative length, a hash that is not eight hexadecimal digits or a text
    /// longer than what is left is an <see cref="InvalidDataException"/>; a record cut short elsewhere is an
    /// <see cref="EndOfStreamException"/>.
    /// </summary>
    public void Deserialize(BinaryReader reader) => Deserialize(new RecordReader(reader.BaseStream, readAhead: false));

    /// <summary>Reads the stored triple through a reader shared by the records of a whole list or index.</summary>
    internal void Deserialize(RecordReader reader)
    {
        name = reader.ReadName();
        len = reader.ReadInt64();
        if (len < 0)
        {
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"record \"{RecordFormat.Shown(name)}\" has a negative length {len}"));
        }
        hash = reader.ReadHash();
    }
}
