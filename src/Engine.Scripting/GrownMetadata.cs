/*
 * Grows a script image's metadata in two stages: rows and heap bytes collect in memory, then one
 * pass writes them all out. Of checks the stream directory and builds the instance; TypeRef,
 * AddMemberRef and AddMethodInstantiation encode rows and return tokens that are already final.
 * Those tokens hold because Add numbers rows after the existing ones and Layout refuses growth
 * that would change an index width. Layout has Metadata serialize the result, then patches the
 * section and CLI headers to match. Add everything before calling Layout, since later additions
 * are not in the array it returned.
 */
using System.Buffers.Binary;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Velkor.Engine.Scripting;

/// <summary>
/// The metadata of a script image with rows, names and blobs appended: assembly, type and member references and
/// method instantiations. Appended rows keep every existing token; a copy of the grown metadata goes at the end of
/// the image's last section, where the image's header then points.
/// </summary>
internal sealed class GrownMetadata
{
    // Row counts at which some index into the grown tables would widen, and every row after would move.
    static readonly int[] Thresholds = [1 << 11, 1 << 13, 1 << 14, 1 << 15, 1 << 16];
    /// <summary>
    /// Add accepts only these tables, as _rows has a list for no other.
    /// </summary>
    static readonly TableIndex[] Grown = [TableIndex.AssemblyRef, TableIndex.TypeRef, TableIndex.MemberRef, TableIndex.MethodSpec];

    readonly byte[] _image;
    readonly PEReader _pe;
    readonly MetadataReader _metadata;
    /// <summary>
    /// Offsets count from the start of the metadata, not of the file.
    /// </summary>
    readonly Dictionary<string, (int Offset, int Size)> _streams;
    // The appended heap bytes: plain lists, as nothing here holds a handle to release.
    readonly List<byte> _strings = [];
    readonly List<byte> _blobs = [];
    readonly Dictionary<TableIndex, List<byte[]>> _rows = Grown.ToDictionary(t => t, _ => new List<byte[]>());
    /// <summary>
    /// Tokens already handed out, so a host type asked for twice keeps one row.
    /// </summary>
    readonly Dictionary<Type, int> _typeRefs = [];
    readonly bool _wideStrings;
    readonly bool _wideBlobs;

    GrownMetadata(byte[] image, PEReader pe, Dictionary<string, (int Offset, int Size)> streams)
    {
        _image = image;
        _pe = pe;
        _metadata = pe.GetMetadataReader();
        _streams = streams;
        // TablesOffset reads _pe and _streams, so both are set before this. Byte 6 of the tables
        // stream holds the heap size flags: bit 0 means four-byte string indexes, bit 2 four-byte
        // blob indexes. New rows must use the same widths as the old ones.
        var heapSizes = _image[TablesOffset + 6];
        _wideStrings = (heapSizes & 1) != 0;
        _wideBlobs = (heapSizes & 4) != 0;
    }

    int MetadataOffset => _pe.PEHeaders.MetadataStartOffset;

    int TablesOffset => MetadataOffset + _streams["#~"].Offset;

    /// <summary>Metadata that can grow, or null when its streams are not the usual five (or fewer).</summary>
    public static GrownMetadata? Of(byte[] image, PEReader pe)
    {
        var streams = ReadStreams(image, pe.PEHeaders.MetadataStartOffset);
        string[] known = ["#~", "#Strings", "#US", "#GUID", "#Blob"];
        // Any other stream name, such as the "#-" of uncompressed tables, gives null, because
        // Metadata rebuilds only the "#~" form. The three required streams are the ones that grow.
        return streams.Keys.All(known.Contains) && streams.ContainsKey("#~") && streams.ContainsKey("#Strings") && streams.ContainsKey("#Blob")
            ? new GrownMetadata(image, pe, streams)
            : null;
    }

    /// <summary>A type reference to a host type, and an assembly reference to its assembly unless there is one.</summary>
    public int? TypeRef(Type type)
    {
        if (_typeRefs.TryGetValue(type, out var known))
        {
            return known;
        }
        var assembly = type.Assembly.GetName();
        // Matched by simple name alone, so an existing reference is used with whatever version it
        // states.
        var scope = _metadata.AssemblyReferences.FirstOrDefault(a => _metadata.GetString(_metadata.GetAssemblyReference(a).Name) == assembly.Name);
        var scopeRow = scope.IsNil ? AddAssemblyRef(assembly) : MetadataTokens.GetRowNumber(scope);
        // A resolution scope keeps its table in the low two bits, 2 for an assembly reference: row
        // 3 becomes 14.
        var scopeCoded = (scopeRow << 2) | 2;
        // The row names a top-level type by its scope, name and namespace. A nested type would
        // need its enclosing type as scope, so ImagePatch turns nested handler types away before
        // asking.
        return _typeRefs[type] = Add(TableIndex.TypeRef, [.. Coded(scopeCoded, Wide(14, TableIndex.Module, TableIndex.ModuleRef, TableIndex.AssemblyRef, TableIndex.TypeRef)),
            .. StringIndex(type.Name), .. StringIndex(type.Namespace ?? "")]);
    }

    int AddAssemblyRef(AssemblyName assembly)
    {
        var version = assembly.Version ?? new Version(0, 0, 0, 0);
        var token = assembly.GetPublicKeyToken() ?? [];
        var row = new List<byte>();
        // Version leaves unset build and revision parts at -1, which would be written as 65535
        // without the Max.
        foreach (var part in new[] { version.Major, version.Minor, Math.Max(0, version.Build), Math.Max(0, version.Revision) })
        {
            row.AddRange(BitConverter.GetBytes((ushort)part));
        }
        // Zero flags say that the next column holds a public key token, not a full key.
        row.AddRange(BitConverter.GetBytes(0u));
        // An unsigned assembly gets index 0, the empty blob, as do the culture and hash columns
        // below.
        row.AddRange(token.Length == 0 ? Index(0, _wideBlobs) : BlobIndex(token));
        row.AddRange(StringIndex(assembly.Name!));
        row.AddRange(Index(0, _wideStrings));
        row.AddRange(Index(0, _wideBlobs));
        // Add returns a token, but the scope is coded from the bare row number.
        return MetadataTokens.GetRowNumber(MetadataTokens.EntityHandle(Add(TableIndex.AssemblyRef, [.. row])));
    }

    public int AddMemberRef(int typeRefToken, string name, byte[] signature)
    {
        // The parent's table takes the low three bits, 1 for a type reference: row 5 becomes 41.
        // That leaves 13 bits for the row in a two-byte index.
        var parent = (MetadataTokens.GetRowNumber(MetadataTokens.EntityHandle(typeRefToken)) << 3) | 1;
        var wide = Wide(13, TableIndex.TypeDef, TableIndex.TypeRef, TableIndex.ModuleRef, TableIndex.MethodDef, TableIndex.TypeSpec);
        return Add(TableIndex.MemberRef, [.. Coded(parent, wide), .. StringIndex(name), .. BlobIndex(signature)]);
    }

    public int AddMethodInstantiation(int memberRefToken, byte[] instantiation)
    {
        // One tag bit, 1 for a member reference: row 7 becomes 15.
        var method = (MetadataTokens.GetRowNumber(MetadataTokens.EntityHandle(memberRefToken)) << 1) | 1;
        return Add(TableIndex.MethodSpec, [.. Coded(method, Wide(15, TableIndex.MethodDef, TableIndex.MemberRef)), .. BlobIndex(instantiation)]);
    }

    int Add(TableIndex table, byte[] row)
    {
        _rows[table].Add(row);
        // The table number fills the top byte and rows count from 1. With 40 member references in
        // the image, the first one added is 0x0A000029, row 41.
        return ((int)table << 24) | (_metadata.GetTableRowCount(table) + _rows[table].Count);
    }

    /// <summary>
    /// A coded index takes four bytes once any table it can point to has too many rows for the bits
    /// left beside the tag. The original counts suffice, as Layout rejects additions that cross
    /// such a limit.
    /// </summary>
    bool Wide(int bits, params TableIndex[] tables) => tables.Max(t => _metadata.GetTableRowCount(t)) >= 1 << bits;

    static byte[] Coded(int value, bool wide) => wide ? BitConverter.GetBytes(value) : BitConverter.GetBytes((ushort)value);

    static byte[] Index(int value, bool wide) => wide ? BitConverter.GetBytes(value) : BitConverter.GetBytes((ushort)value);

    byte[] StringIndex(string text)
    {
        // The index is where the text will lie once Metadata joins the two parts: with a heap of
        // 100 bytes, "Foo" gets 100 and the next name 104, after the terminating zero.
        var index = _streams["#Strings"].Size + _strings.Count;
        _strings.AddRange(System.Text.Encoding.UTF8.GetBytes(text));
        _strings.Add(0);
        return Index(index, _wideStrings);
    }

    byte[] BlobIndex(byte[] blob)
    {
        // Blobs carry their compressed length in front, and the index points at that length.
        var index = _streams["#Blob"].Size + _blobs.Count;
        _blobs.AddRange(Compressed(blob.Length));
        _blobs.AddRange(blob);
        return Index(index, _wideBlobs);
    }

    /// <summary>
    /// Metadata's variable-length integer, high byte first: 3 is the single byte 03, 200 the two
    /// bytes 80 C8.
    /// </summary>
    public static byte[] Compressed(int value)
    {
        var writer = new BlobBuilder();
        writer.WriteCompressedInteger(value);
        return writer.ToArray();
    }

    static Dictionary<string, (int Offset, int Size)> ReadStreams(byte[] image, int metadataOffset)
    {
        // Skips the signature, the two version numbers and a reserved field to reach the version
        // string's length.
        var at = metadataOffset + 12;
        var versionLength = BinaryPrimitives.ReadInt32LittleEndian(image.AsSpan(at));
        at += 4 + versionLength + 2;
        var count = BinaryPrimitives.ReadUInt16LittleEndian(image.AsSpan(at));
        at += 2;
        var streams = new Dictionary<string, (int, int)>();
        for (var i = 0; i < count; i++)
        {
            var offset = BinaryPrimitives.ReadInt32LittleEndian(image.AsSpan(at));
            var size = BinaryPrimitives.ReadInt32LittleEndian(image.AsSpan(at + 4));
            var end = Array.IndexOf(image, (byte)0, at + 8);
            streams[System.Text.Encoding.ASCII.GetString(image, at + 8, end - at - 8)] = (offset, size);
            // Names are zero-terminated and padded to four bytes, so the next header starts at the
            // first multiple of four after the terminator.
            at = (end + 4) & ~3;
        }
        return streams;
    }

    /// <summary>The image with the grown metadata at the end of its last section, or null when that cannot be.</summary>
    public byte[]? Layout()
    {
        foreach (var table in Grown)
        {
            var before = _metadata.GetTableRowCount(table);
            var after = before + _rows[table].Count;
            // Going from 2047 to 2048 rows crosses 1 << 11 and is refused. A table without rows is
            // refused too, since Metadata writes only the tables already marked present.
            if (Thresholds.Any(t => before < t && after >= t) || (before == 0 && after > 0))
            {
                return null;
            }
        }
        // Narrow heaps must stay within two-byte indexes. Flag 0x40 announces extra data after the
        // row counts, which Metadata would not carry over.
        if ((!_wideStrings && _streams["#Strings"].Size + _strings.Count >= 1 << 16)
            || (!_wideBlobs && _streams["#Blob"].Size + _blobs.Count >= 1 << 16)
            || (_image[TablesOffset + 6] & 0x40) != 0)
        {
            return null;
        }
        var headers = _pe.PEHeaders;
        var last = headers.SectionHeaders.MaxBy(s => s.VirtualAddress);
        // Only a section that ends the file, and lies last on disk as well as in memory, can grow
        // without moving anything else.
        if (last.PointerToRawData + last.SizeOfRawData != _image.Length || headers.SectionHeaders.Any(s => s.PointerToRawData > last.PointerToRawData))
        {
            return null;
        }
        var metadata = Metadata();
        // Offset within the section, rounded up to 16: a virtual size of 0x1234 gives 0x1240.
        var place = (last.VirtualSize + 15) & ~15;
        var fileAlignment = headers.PEHeader!.FileAlignment;
        var sectionAlignment = headers.PEHeader.SectionAlignment;
        var virtualSize = place + metadata.Length;
        // The size on disk is a multiple of the file alignment: 0x1A10 at 0x200 becomes 0x1C00.
        var rawSize = (virtualSize + fileAlignment - 1) / fileAlignment * fileAlignment;
        var patched = new byte[last.PointerToRawData + rawSize];
        // Stops at the new metadata's place, dropping old padding beyond it. If the section was
        // shorter on disk than in memory, the gap stays zero.
        Array.Copy(_image, patched, Math.Min(_image.Length, last.PointerToRawData + place));
        metadata.CopyTo(patched, last.PointerToRawData + place);
        var sectionTable = headers.PEHeaderStartOffset + headers.CoffHeader.SizeOfOptionalHeader;
        var index = Array.IndexOf(headers.SectionHeaders.ToArray(), last);
        // Section headers are 40 bytes each; the virtual size is at 8 and the raw size at 16.
        var header = sectionTable + 40 * index;
        BinaryPrimitives.WriteInt32LittleEndian(patched.AsSpan(header + 8), virtualSize);
        BinaryPrimitives.WriteInt32LittleEndian(patched.AsSpan(header + 16), rawSize);
        var imageSize = (last.VirtualAddress + virtualSize + sectionAlignment - 1) / sectionAlignment * sectionAlignment;
        BinaryPrimitives.WriteInt32LittleEndian(patched.AsSpan(headers.PEHeaderStartOffset + 56), imageSize);
        // The CLI header's metadata entry: address at 8, size at 12. Readers find the grown copy
        // through it.
        BinaryPrimitives.WriteInt32LittleEndian(patched.AsSpan(headers.CorHeaderStartOffset + 8), last.VirtualAddress + place);
        BinaryPrimitives.WriteInt32LittleEndian(patched.AsSpan(headers.CorHeaderStartOffset + 12), metadata.Length);
        return patched;
    }

    /// <summary>A copy of the metadata with the new rows at the ends of their tables and the new names and blobs.</summary>
    byte[] Metadata()
    {
        var tables = new MemoryStream();
        var start = TablesOffset;
        // The fixed header is copied whole, with its heap size flags and its masks of present and
        // sorted tables, so these must still hold for the grown tables.
        tables.Write(_image, start, 24);
        var present = BinaryPrimitives.ReadUInt64LittleEndian(_image.AsSpan(start + 8));
        var kept = Enumerable.Range(0, 64).Where(t => (present & (1UL << t)) != 0).Select(t => (TableIndex)t).ToList();
        foreach (var table in kept)
        {
            tables.Write(BitConverter.GetBytes(_metadata.GetTableRowCount(table) + (_rows.TryGetValue(table, out var added) ? added.Count : 0)));
        }
        foreach (var table in kept)
        {
            // Old rows are copied byte for byte, which is right only while row sizes are
            // unchanged; new ones follow, so old row numbers stay.
            tables.Write(_image, MetadataOffset + _metadata.GetTableMetadataOffset(table), _metadata.GetTableRowCount(table) * _metadata.GetTableRowSize(table));
            if (_rows.TryGetValue(table, out var added))
            {
                added.ForEach(row => tables.Write(row));
            }
        }
        var streams = _streams.OrderBy(s => s.Value.Offset).Select(s => (Name: s.Key, Data: s.Key switch
        {
            "#~" => tables.ToArray(),
            "#Strings" => [.. _image.AsSpan(MetadataOffset + s.Value.Offset, s.Value.Size), .. _strings],
            "#Blob" => [.. _image.AsSpan(MetadataOffset + s.Value.Offset, s.Value.Size), .. _blobs],
            _ => _image.AsSpan(MetadataOffset + s.Value.Offset, s.Value.Size).ToArray(),
        })).ToList();
        // The root up to its stream count stays; the stream headers get the new offsets and sizes.
        var versionLength = BinaryPrimitives.ReadInt32LittleEndian(_image.AsSpan(MetadataOffset + 12));
        // Sixteen bytes up to the version string, then two of flags and two of stream count.
        var rootLength = 16 + versionLength + 4;
        var headerLength = rootLength + streams.Sum(s => 8 + ((s.Name.Length + 4) & ~3));
        var result = new MemoryStream();
        result.Write(_image, MetadataOffset, rootLength);
        var position = headerLength;
        foreach (var (name, data) in streams)
        {
            // The padded length is recorded as the stream's size and advances the position, so the
            // data loop below must keep the same order and padding.
            var padded = (data.Length + 3) & ~3;
            result.Write(BitConverter.GetBytes(position));
            result.Write(BitConverter.GetBytes(padded));
            var nameBytes = new byte[(name.Length + 4) & ~3];
            System.Text.Encoding.ASCII.GetBytes(name, nameBytes);
            result.Write(nameBytes);
            position += padded;
        }
        foreach (var (_, data) in streams)
        {
            result.Write(data);
            result.Write(new byte[((data.Length + 3) & ~3) - data.Length]);
        }
        return result.ToArray();
    }
}
