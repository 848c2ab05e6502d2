using System.Buffers.Binary;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Velkor.Engine.Scripting;

/// <summary>
/// Rewrites script call sites in place, without decoding the assembly: each site keeps its length (a call or a
/// constructor call becomes a call of another token), so method bodies, their offsets and the symbols stay valid.
/// The new tokens' rows and names are appended to a copy of the metadata placed at the end of the last section.
/// Gives null for an image laid out in a way this does not handle (the caller then rewrites it with Mono.Cecil).
/// </summary>
internal sealed class ImagePatch
{
    static readonly int[] Thresholds = [1 << 11, 1 << 13, 1 << 14, 1 << 15, 1 << 16];
    static readonly TableIndex[] Grown = [TableIndex.AssemblyRef, TableIndex.TypeRef, TableIndex.MemberRef, TableIndex.MethodSpec];

    readonly byte[] _image;
    readonly PEReader _pe;
    readonly MetadataReader _metadata;
    readonly SignatureNames _names;
    readonly SignatureDecoder<string, object?> _decoder;
    readonly MemoryStream _strings = new();
    readonly MemoryStream _blobs = new();
    readonly Dictionary<TableIndex, List<byte[]>> _rows = Grown.ToDictionary(t => t, _ => new List<byte[]>());
    readonly Dictionary<Type, int> _typeRefs = [];
    readonly Dictionary<string, (int Offset, int Size)> _streams;
    readonly bool _wideStrings;
    readonly bool _wideBlobs;

    ImagePatch(byte[] image, PEReader pe, Dictionary<string, (int Offset, int Size)> streams)
    {
        _image = image;
        _pe = pe;
        _streams = streams;
        _metadata = pe.GetMetadataReader();
        _names = new SignatureNames(_metadata);
        _decoder = new SignatureDecoder<string, object?>(_names, _metadata, null);
        var heapSizes = _image[TablesOffset + 6];
        _wideStrings = (heapSizes & 1) != 0;
        _wideBlobs = (heapSizes & 4) != 0;
    }

    int MetadataOffset => _pe.PEHeaders.MetadataStartOffset;

    int TablesOffset => MetadataOffset + Streams["#~"].Offset;

    /// <summary>The metadata streams by name: offset from the metadata root and size.</summary>
    Dictionary<string, (int Offset, int Size)> Streams => _streams;

    public static byte[]? TryPatch(byte[] image, IReadOnlyDictionary<string, Redirection> redirections, IReadOnlyDictionary<string, Type> converted)
    {
        using var pe = new PEReader(new MemoryStream(image, writable: false));
        if (!pe.HasMetadata)
        {
            return null;
        }
        var streams = ReadStreams(image, pe.PEHeaders.MetadataStartOffset);
        string[] known = ["#~", "#Strings", "#US", "#GUID", "#Blob"];
        if (!streams.Keys.All(known.Contains) || !streams.ContainsKey("#~") || !streams.ContainsKey("#Strings") || !streams.ContainsKey("#Blob"))
        {
            return null;
        }
        return new ImagePatch(image, pe, streams).Apply(redirections, converted);
    }

    byte[]? Apply(IReadOnlyDictionary<string, Redirection> redirections, IReadOnlyDictionary<string, Type> converted)
    {
        // Old token of a call site's target, and the token to call instead.
        var replaced = new Dictionary<int, int>();
        var redirectedNames = redirections.Values.Select(r => r.Method.Name).ToHashSet(StringComparer.Ordinal);
        var handlersOf = new Dictionary<int, int>();
        int? factory = null;
        byte[]? marker = null;
        foreach (var handle in _metadata.MemberReferences)
        {
            var reference = _metadata.GetMemberReference(handle);
            if (reference.Parent.Kind is not (HandleKind.TypeReference or HandleKind.TypeSpecification)
                || reference.GetKind() != MemberReferenceKind.Method)
            {
                continue;
            }
            var name = _metadata.GetString(reference.Name);
            if (name == ".ctor")
            {
                if (converted.Count == 0 || !converted.ContainsKey(ParentName(reference.Parent, out _)))
                {
                    continue;
                }
                factory ??= Factory();
                marker ??= Marker();
                if (factory is null || marker is null)
                {
                    return null;
                }
                var delegateType = reference.Parent.Kind == HandleKind.TypeReference
                    ? TypeBlob(0x12, (TypeReferenceHandle)reference.Parent)
                    : _metadata.GetBlobBytes(_metadata.GetTypeSpecification((TypeSpecificationHandle)reference.Parent).Signature);
                replaced[MetadataTokens.GetToken(handle)] = AddMethodSpec(factory.Value, [0x0A, 2, .. delegateType, .. marker]);
                continue;
            }
            if (!redirectedNames.Contains(name))
            {
                continue;
            }
            ParentName(reference.Parent, out var declaring);
            var signature = reference.DecodeMethodSignature(_names, null);
            var key = $"{(signature.Header.IsInstance ? "instance " : "")}{declaring}::{name}`{signature.GenericParameterCount}"
                + $"({string.Join(",", signature.ParameterTypes)}){signature.ReturnType}";
            if (!redirections.TryGetValue(key, out var redirection))
            {
                continue;
            }
            if (reference.Parent.Kind != HandleKind.TypeReference || (signature.Header.RawValue & 0x0F) != 0
                || Handler(redirection, reference) is not { } handler)
            {
                return null;
            }
            replaced[MetadataTokens.GetToken(handle)] = handler;
            handlersOf[MetadataTokens.GetToken(handle)] = handler;
        }
        // Calls of a generic method go through an instantiation of it: the handler gets the same type arguments.
        for (var row = 1; row <= _metadata.GetTableRowCount(TableIndex.MethodSpec); row++)
        {
            var spec = _metadata.GetMethodSpecification(MetadataTokens.MethodSpecificationHandle(row));
            if (handlersOf.TryGetValue(MetadataTokens.GetToken(spec.Method), out var handler))
            {
                replaced[MetadataTokens.GetToken(MetadataTokens.MethodSpecificationHandle(row))] =
                    AddMethodSpec(handler, _metadata.GetBlobBytes(spec.Signature));
            }
        }
        if (replaced.Count == 0)
        {
            return _image;
        }
        var sites = Sites(replaced);
        if (sites.Count == 0)
        {
            return _image;
        }
        if (Layout() is not { } patched)
        {
            return null;
        }
        foreach (var (offset, token) in sites)
        {
            patched[offset] = 0x28; // call
            BinaryPrimitives.WriteInt32LittleEndian(patched.AsSpan(offset + 1), token);
        }
        return patched;
    }

    /// <summary>The handler's row, given the redirected method's row: its signature with the receiver first.</summary>
    int? Handler(Redirection redirection, MemberReference reference)
    {
        var handler = redirection.Handler;
        if (handler.DeclaringType!.IsNested || TypeRef(handler.DeclaringType) is not { } type)
        {
            return null;
        }
        var blob = _metadata.GetBlobReader(reference.Signature);
        var header = blob.ReadByte();
        var generic = (header & 0x10) != 0 ? blob.ReadCompressedInteger() : -1;
        var count = blob.ReadCompressedInteger();
        var returnStart = blob.Offset;
        _decoder.DecodeType(ref blob);
        var bytes = _metadata.GetBlobBytes(reference.Signature);
        var returned = bytes[returnStart..blob.Offset];
        var parameters = bytes[blob.Offset..];
        byte[] receiver = [];
        if (!redirection.Method.IsStatic)
        {
            var first = handler.GetParameters()[0].ParameterType;
            if (first == typeof(object))
            {
                receiver = [0x1C];
            }
            else if (first == redirection.Method.DeclaringType && !first.IsValueType)
            {
                receiver = TypeBlob(0x12, (TypeReferenceHandle)reference.Parent);
            }
            else
            {
                return null;
            }
        }
        var signature = new List<byte> { (byte)(header & 0x10) };
        if (generic >= 0)
        {
            signature.AddRange(Compressed(generic));
        }
        signature.AddRange(Compressed(count + (redirection.Method.IsStatic ? 0 : 1)));
        signature.AddRange(returned);
        signature.AddRange(receiver);
        signature.AddRange(parameters);
        return AddMemberRef(type, handler.Name, [.. signature]);
    }

    /// <summary>The factory that constructs and converts delegates: New&lt;TDelegate, TScript&gt;(object, native int).</summary>
    int? Factory()
    {
        var method = typeof(DelegateConversion).GetMethod(nameof(DelegateConversion.New))!;
        return TypeRef(method.DeclaringType!) is { } type ? AddMemberRef(type, method.Name, [0x10, 2, 2, 0x1E, 0, 0x1C, 0x18]) : null;
    }

    /// <summary>A class of the script assembly for the factory's second type argument.</summary>
    byte[]? Marker()
    {
        foreach (var handle in _metadata.TypeDefinitions.Skip(1))
        {
            var type = _metadata.GetTypeDefinition(handle);
            var isClass = (type.Attributes & TypeAttributes.Interface) != 0
                || (type.BaseType.Kind == HandleKind.TypeReference
                    && _metadata.GetString(_metadata.GetTypeReference((TypeReferenceHandle)type.BaseType).Name) is not ("ValueType" or "Enum"));
            if (isClass && type.GetGenericParameters().Count == 0)
            {
                return [0x12, .. Compressed(MetadataTokens.GetRowNumber(handle) << 2)];
            }
        }
        return null;
    }

    /// <summary>The name of a member's parent type, and of its generic type definition when it is an instantiation.</summary>
    string ParentName(EntityHandle parent, out string element)
    {
        if (parent.Kind == HandleKind.TypeReference)
        {
            element = _names.GetTypeFromReference(_metadata, (TypeReferenceHandle)parent, 0);
            return element;
        }
        var name = _metadata.GetTypeSpecification((TypeSpecificationHandle)parent).DecodeSignature(_names, null);
        element = name.Split('<')[0];
        return name;
    }

    byte[] TypeBlob(byte kind, TypeReferenceHandle type) => [kind, .. Compressed((MetadataTokens.GetRowNumber(type) << 2) | 1)];

    int? TypeRef(Type type)
    {
        if (_typeRefs.TryGetValue(type, out var known))
        {
            return known;
        }
        var assembly = type.Assembly.GetName();
        var scope = _metadata.AssemblyReferences.FirstOrDefault(a => _metadata.GetString(_metadata.GetAssemblyReference(a).Name) == assembly.Name);
        var scopeRow = scope.IsNil ? AddAssemblyRef(assembly) : MetadataTokens.GetRowNumber(scope);
        var scopeCoded = (scopeRow << 2) | 2;
        return _typeRefs[type] = Add(TableIndex.TypeRef, [.. Coded(scopeCoded, Wide(14, TableIndex.Module, TableIndex.ModuleRef, TableIndex.AssemblyRef, TableIndex.TypeRef)),
            .. StringIndex(type.Name), .. StringIndex(type.Namespace ?? "")]);
    }

    int AddAssemblyRef(AssemblyName assembly)
    {
        var version = assembly.Version ?? new Version(0, 0, 0, 0);
        var token = assembly.GetPublicKeyToken() ?? [];
        var row = new List<byte>();
        foreach (var part in new[] { version.Major, version.Minor, Math.Max(0, version.Build), Math.Max(0, version.Revision) })
        {
            row.AddRange(BitConverter.GetBytes((ushort)part));
        }
        row.AddRange(BitConverter.GetBytes(0u));
        row.AddRange(token.Length == 0 ? Index(0, _wideBlobs) : BlobIndex(token));
        row.AddRange(StringIndex(assembly.Name!));
        row.AddRange(Index(0, _wideStrings));
        row.AddRange(Index(0, _wideBlobs));
        return MetadataTokens.GetRowNumber(MetadataTokens.EntityHandle(Add(TableIndex.AssemblyRef, [.. row])));
    }

    int AddMemberRef(int typeRefToken, string name, byte[] signature)
    {
        var parent = (MetadataTokens.GetRowNumber(MetadataTokens.EntityHandle(typeRefToken)) << 3) | 1;
        var wide = Wide(13, TableIndex.TypeDef, TableIndex.TypeRef, TableIndex.ModuleRef, TableIndex.MethodDef, TableIndex.TypeSpec);
        return Add(TableIndex.MemberRef, [.. Coded(parent, wide), .. StringIndex(name), .. BlobIndex(signature)]);
    }

    int AddMethodSpec(int memberRefToken, byte[] instantiation)
    {
        var method = (MetadataTokens.GetRowNumber(MetadataTokens.EntityHandle(memberRefToken)) << 1) | 1;
        return Add(TableIndex.MethodSpec, [.. Coded(method, Wide(15, TableIndex.MethodDef, TableIndex.MemberRef)), .. BlobIndex(instantiation)]);
    }

    int Add(TableIndex table, byte[] row)
    {
        _rows[table].Add(row);
        return ((int)table << 24) | (_metadata.GetTableRowCount(table) + _rows[table].Count);
    }

    bool Wide(int bits, params TableIndex[] tables) => tables.Max(t => _metadata.GetTableRowCount(t)) >= 1 << bits;

    static byte[] Coded(int value, bool wide) => wide ? BitConverter.GetBytes(value) : BitConverter.GetBytes((ushort)value);

    static byte[] Index(int value, bool wide) => wide ? BitConverter.GetBytes(value) : BitConverter.GetBytes((ushort)value);

    byte[] StringIndex(string text)
    {
        var index = Streams["#Strings"].Size + (int)_strings.Length;
        _strings.Write(System.Text.Encoding.UTF8.GetBytes(text));
        _strings.WriteByte(0);
        return Index(index, _wideStrings);
    }

    byte[] BlobIndex(byte[] blob)
    {
        var index = Streams["#Blob"].Size + (int)_blobs.Length;
        _blobs.Write(Compressed(blob.Length));
        _blobs.Write(blob);
        return Index(index, _wideBlobs);
    }

    static byte[] Compressed(int value)
    {
        var writer = new BlobBuilder();
        writer.WriteCompressedInteger(value);
        return writer.ToArray();
    }

    /// <summary>File offsets of the call sites to patch, with the token each is to call.</summary>
    List<(int Offset, int Token)> Sites(Dictionary<int, int> replaced)
    {
        var sites = new List<(int, int)>();
        foreach (var handle in _metadata.MethodDefinitions)
        {
            var rva = _metadata.GetMethodDefinition(handle).RelativeVirtualAddress;
            if (rva == 0)
            {
                continue;
            }
            var start = FileOffset(rva);
            var codeStart = start + ((_image[start] & 3) == 2 ? 1 : 4 * (_image[start + 1] >> 4));
            RawImage.Walk(_pe.GetMethodBody(rva).GetILReader(), (offset, token, constrained) =>
            {
                // A constrained call needs callvirt and a managed pointer; such sites keep the host method.
                if (!constrained && replaced.TryGetValue(token, out var to))
                {
                    sites.Add((codeStart + offset, to));
                }
                return false;
            });
        }
        return sites;
    }

    int FileOffset(int rva)
    {
        var section = _pe.PEHeaders.SectionHeaders.First(s => rva >= s.VirtualAddress && rva < s.VirtualAddress + Math.Max(s.VirtualSize, s.SizeOfRawData));
        return rva - section.VirtualAddress + section.PointerToRawData;
    }

    static Dictionary<string, (int Offset, int Size)> ReadStreams(byte[] image, int metadataOffset)
    {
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
            at = (end + 4) & ~3;
        }
        return streams;
    }

    /// <summary>The image with the grown metadata at the end of its last section, or null when that cannot be.</summary>
    byte[]? Layout()
    {
        foreach (var table in Grown)
        {
            var before = _metadata.GetTableRowCount(table);
            var after = before + _rows[table].Count;
            if (Thresholds.Any(t => before < t && after >= t) || (before == 0 && after > 0))
            {
                return null;
            }
        }
        if ((!_wideStrings && Streams["#Strings"].Size + _strings.Length >= 1 << 16)
            || (!_wideBlobs && Streams["#Blob"].Size + _blobs.Length >= 1 << 16)
            || (_image[TablesOffset + 6] & 0x40) != 0)
        {
            return null;
        }
        var headers = _pe.PEHeaders;
        var last = headers.SectionHeaders.MaxBy(s => s.VirtualAddress);
        if (last.PointerToRawData + last.SizeOfRawData != _image.Length || headers.SectionHeaders.Any(s => s.PointerToRawData > last.PointerToRawData))
        {
            return null;
        }
        var metadata = Metadata();
        var place = (last.VirtualSize + 15) & ~15;
        var fileAlignment = headers.PEHeader!.FileAlignment;
        var sectionAlignment = headers.PEHeader.SectionAlignment;
        var virtualSize = place + metadata.Length;
        var rawSize = (virtualSize + fileAlignment - 1) / fileAlignment * fileAlignment;
        var patched = new byte[last.PointerToRawData + rawSize];
        Array.Copy(_image, patched, Math.Min(_image.Length, last.PointerToRawData + place));
        metadata.CopyTo(patched, last.PointerToRawData + place);
        var sectionTable = headers.PEHeaderStartOffset + headers.CoffHeader.SizeOfOptionalHeader;
        var index = Array.IndexOf(headers.SectionHeaders.ToArray(), last);
        var header = sectionTable + 40 * index;
        BinaryPrimitives.WriteInt32LittleEndian(patched.AsSpan(header + 8), virtualSize);
        BinaryPrimitives.WriteInt32LittleEndian(patched.AsSpan(header + 16), rawSize);
        var imageSize = (last.VirtualAddress + virtualSize + sectionAlignment - 1) / sectionAlignment * sectionAlignment;
        BinaryPrimitives.WriteInt32LittleEndian(patched.AsSpan(headers.PEHeaderStartOffset + 56), imageSize);
        BinaryPrimitives.WriteInt32LittleEndian(patched.AsSpan(headers.CorHeaderStartOffset + 8), last.VirtualAddress + place);
        BinaryPrimitives.WriteInt32LittleEndian(patched.AsSpan(headers.CorHeaderStartOffset + 12), metadata.Length);
        return patched;
    }

    /// <summary>A copy of the metadata with the new rows at the ends of their tables and the new names and blobs.</summary>
    byte[] Metadata()
    {
        var tables = new MemoryStream();
        var start = TablesOffset;
        tables.Write(_image, start, 24);
        var present = BinaryPrimitives.ReadUInt64LittleEndian(_image.AsSpan(start + 8));
        var kept = Enumerable.Range(0, 64).Where(t => (present & (1UL << t)) != 0).Select(t => (TableIndex)t).ToList();
        foreach (var table in kept)
        {
            tables.Write(BitConverter.GetBytes(_metadata.GetTableRowCount(table) + (_rows.TryGetValue(table, out var added) ? added.Count : 0)));
        }
        foreach (var table in kept)
        {
            tables.Write(_image, MetadataOffset + _metadata.GetTableMetadataOffset(table), _metadata.GetTableRowCount(table) * _metadata.GetTableRowSize(table));
            if (_rows.TryGetValue(table, out var added))
            {
                added.ForEach(row => tables.Write(row));
            }
        }
        var streams = Streams.OrderBy(s => s.Value.Offset).Select(s => (Name: s.Key, Data: s.Key switch
        {
            "#~" => tables.ToArray(),
            "#Strings" => [.. _image.AsSpan(MetadataOffset + s.Value.Offset, s.Value.Size), .. _strings.ToArray()],
            "#Blob" => [.. _image.AsSpan(MetadataOffset + s.Value.Offset, s.Value.Size), .. _blobs.ToArray()],
            _ => _image.AsSpan(MetadataOffset + s.Value.Offset, s.Value.Size).ToArray(),
        })).ToList();
        // The root up to its stream count stays; the stream headers get the new offsets and sizes.
        var versionLength = BinaryPrimitives.ReadInt32LittleEndian(_image.AsSpan(MetadataOffset + 12));
        var rootLength = 16 + versionLength + 4;
        var headerLength = rootLength + streams.Sum(s => 8 + ((s.Name.Length + 4) & ~3));
        var result = new MemoryStream();
        result.Write(_image, MetadataOffset, rootLength);
        var position = headerLength;
        foreach (var (name, data) in streams)
        {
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
