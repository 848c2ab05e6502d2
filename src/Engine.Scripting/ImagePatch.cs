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
    readonly byte[] _image;
    readonly PEReader _pe;
    readonly MetadataReader _metadata;
    readonly SignatureNames _names;
    readonly SignatureDecoder<string, object?> _decoder;
    readonly GrownMetadata _grown;

    ImagePatch(byte[] image, PEReader pe, GrownMetadata grown)
    {
        _image = image;
        _pe = pe;
        _grown = grown;
        _metadata = pe.GetMetadataReader();
        _names = new SignatureNames(_metadata);
        _decoder = new SignatureDecoder<string, object?>(_names, _metadata, null);
    }

    public static byte[]? TryPatch(byte[] image, IReadOnlyDictionary<string, Redirection> redirections, IReadOnlyDictionary<string, Type> converted)
    {
        using var pe = new PEReader(new MemoryStream(image, writable: false));
        if (!pe.HasMetadata)
        {
            return null;
        }
        return GrownMetadata.Of(image, pe) is { } grown ? new ImagePatch(image, pe, grown).Apply(redirections, converted) : null;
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
                replaced[MetadataTokens.GetToken(handle)] = _grown.AddMethodInstantiation(factory.Value, [0x0A, 2, .. delegateType, .. marker]);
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
            var instantiation = _metadata.GetMethodSpecification(MetadataTokens.MethodSpecificationHandle(row));
            if (handlersOf.TryGetValue(MetadataTokens.GetToken(instantiation.Method), out var handler))
            {
                replaced[MetadataTokens.GetToken(MetadataTokens.MethodSpecificationHandle(row))] =
                    _grown.AddMethodInstantiation(handler, _metadata.GetBlobBytes(instantiation.Signature));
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
        if (_grown.Layout() is not { } patched)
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
        if (handler.DeclaringType!.IsNested || _grown.TypeRef(handler.DeclaringType) is not { } type)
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
            signature.AddRange(GrownMetadata.Compressed(generic));
        }
        signature.AddRange(GrownMetadata.Compressed(count + (redirection.Method.IsStatic ? 0 : 1)));
        signature.AddRange(returned);
        signature.AddRange(receiver);
        signature.AddRange(parameters);
        return _grown.AddMemberRef(type, handler.Name, [.. signature]);
    }

    /// <summary>The factory that constructs and converts delegates: New&lt;TDelegate, TScript&gt;(object, native int).</summary>
    int? Factory()
    {
        var method = typeof(DelegateConversion).GetMethod(nameof(DelegateConversion.New))!;
        return _grown.TypeRef(method.DeclaringType!) is { } type ? _grown.AddMemberRef(type, method.Name, [0x10, 2, 2, 0x1E, 0, 0x1C, 0x18]) : null;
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
                return [0x12, .. GrownMetadata.Compressed(MetadataTokens.GetRowNumber(handle) << 2)];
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

    byte[] TypeBlob(byte kind, TypeReferenceHandle type) => [kind, .. GrownMetadata.Compressed((MetadataTokens.GetRowNumber(type) << 2) | 1)];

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

}
