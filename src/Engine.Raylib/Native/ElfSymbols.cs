/*
 * Finds named symbols by walking the file's section headers and, for each full symbol table,
 * scanning its entries against the string table that its link field selects. Read checks the file
 * header first, then has Section decode each section header and Check bound both tables before
 * their contents are read. Section and Read move the same stream, so each read of a table starts
 * by setting the position. A wanted name that isn't found is just absent from the result, so the
 * caller must test for it.
 */
namespace Velkor.Engine.Raylib;

/// <summary>
/// Reads the full symbol table of a 64-bit little-endian ELF shared library, local symbols included. The window
/// library keeps its windowing layer's functions local; their addresses are how the backend reaches them.
/// </summary>
internal static class ElfSymbols
{
    const int SymbolTable = 2;
    const int SectionHeaderSize = 64;
    const int SymbolSize = 24;

    /// <summary>The values (offsets from the library's load address) of the wanted symbols that the file names.</summary>
    /// <exception cref="InvalidDataException">The file is not a 64-bit little-endian ELF file, or its tables are damaged.</exception>
    public static Dictionary<string, ulong> Read(string path, IReadOnlySet<string> wanted)
    {
        using var file = File.OpenRead(path);
        using var reader = new BinaryReader(file);
        var ident = reader.ReadBytes(16);
        // After the four magic bytes, 2 means 64-bit and 1 little-endian, the layout that the
        // fixed offsets below and BinaryReader rely on.
        if (ident.Length < 16 || ident[0] != 0x7f || ident[1] != 'E' || ident[2] != 'L' || ident[3] != 'F' || ident[4] != 2 || ident[5] != 1)
        {
            throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file.");
        }
        file.Position = 0x28;
        var sectionsAt = reader.ReadInt64();
        file.Position = 0x3A;
        var entrySize = reader.ReadUInt16();
        var count = reader.ReadUInt16();
        // Section steps by the constant header size, so any other entry size is refused.
        if (entrySize != SectionHeaderSize || sectionsAt <= 0 || sectionsAt + (long)count * entrySize > file.Length)
        {
            throw new InvalidDataException($"{path} has a damaged section table.");
        }
        var found = new Dictionary<string, ulong>();
        for (var i = 0; i < count; i++)
        {
            var (type, offset, size, link) = Section(reader, sectionsAt, i);
            if (type != SymbolTable || link >= count)
            {
                continue;
            }
            var (_, namesAt, namesSize, _) = Section(reader, sectionsAt, (int)link);
            // Must precede the read below, which casts the size to int.
            Check(path, file, offset, size);
            Check(path, file, namesAt, namesSize);
            file.Position = namesAt;
            var names = reader.ReadBytes((int)namesSize);
            // A trailing partial entry is ignored: 60 bytes yield the symbols at 0 and 24.
            for (long at = offset; at + SymbolSize <= offset + size; at += SymbolSize)
            {
                file.Position = at;
                var nameAt = reader.ReadUInt32();
                file.Position = at + 8;
                var value = reader.ReadUInt64();
                // Undefined symbols have value zero and give no address.
                if (nameAt < names.Length && value != 0 && NameAt(names, (int)nameAt) is { } name && wanted.Contains(name))
                {
                    found[name] = value;
                }
            }
        }
        return found;
    }

    static (uint Type, long Offset, long Size, uint Link) Section(BinaryReader reader, long sectionsAt, int index)
    {
        // Skips the 4-byte name; after the type, 16 more bytes (flags and address) lead to the
        // offset field at 24.
        reader.BaseStream.Position = sectionsAt + (long)index * SectionHeaderSize + 4;
        var type = reader.ReadUInt32();
        reader.BaseStream.Position += 16;
        var offset = reader.ReadInt64();
        var size = reader.ReadInt64();
        var link = reader.ReadUInt32();
        return (type, offset, size, link);
    }

    static void Check(string path, Stream file, long offset, long size)
    {
        if (offset < 0 || size < 0 || size > int.MaxValue || offset + size > file.Length)
        {
            throw new InvalidDataException($"{path} has a table that runs past its end.");
        }
    }

    static string? NameAt(byte[] names, int start)
    {
        // A name without a terminating zero yields null, so its symbol is skipped.
        var end = Array.IndexOf(names, (byte)0, start);
        return end < 0 ? null : System.Text.Encoding.ASCII.GetString(names, start, end - start);
    }
}
