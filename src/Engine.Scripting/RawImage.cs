using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Velkor.Engine.Scripting;

/// <summary>
/// Reads a script image without decoding it into objects. Finds the methods that may need rewriting: those whose code calls a host member with the name
/// of a redirected method, or constructs a delegate with the name of a converted type. Names only, so the result may
/// hold a few more than the exact match later finds, never fewer. Walking raw IL costs a fraction of decoding every
/// method into objects, which only the methods found here get.
/// </summary>
internal static class RawImage
{
    static readonly int[] OneByteOperands = new int[256];
    static readonly int[] TwoByteOperands = new int[256];

    static RawImage()
    {
        foreach (var field in typeof(OpCodes).GetFields())
        {
            var code = (OpCode)field.GetValue(null)!;
            var size = code.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                _ => 4,
            };
            var value = (ushort)code.Value;
            (value >> 8 == 0xFE ? TwoByteOperands : OneByteOperands)[value & 0xFF] = size;
        }
    }

    /// <summary>Checks that the image is an assembly and that every method body lies inside it.</summary>
    public static void CheckBodies(byte[] image)
    {
        using var pe = new PEReader(new MemoryStream(image, writable: false));
        var metadata = pe.GetMetadataReader();
        if (!metadata.IsAssembly)
        {
            throw new BadImageFormatException("the image is a module without an assembly manifest");
        }
        foreach (var handle in metadata.MethodDefinitions)
        {
            var rva = metadata.GetMethodDefinition(handle).RelativeVirtualAddress;
            if (rva != 0)
            {
                pe.GetMethodBody(rva);
            }
        }
    }

    /// <summary>Metadata tokens of the method definitions to rewrite.</summary>
    public static List<int> MethodsToRewrite(PEReader image, IReadOnlySet<string> methodNames, IReadOnlySet<string> delegateTypeNames)
    {
        var metadata = image.GetMetadataReader();
        var wanted = new HashSet<int>();
        foreach (var handle in metadata.MemberReferences)
        {
            var reference = metadata.GetMemberReference(handle);
            var name = metadata.GetString(reference.Name);
            if (methodNames.Contains(name) || (name == ".ctor" && delegateTypeNames.Contains(TypeName(metadata, reference.Parent))))
            {
                wanted.Add(MetadataTokens.GetToken(handle));
            }
        }
        for (var row = 1; row <= metadata.GetTableRowCount(TableIndex.MethodSpec); row++)
        {
            var handle = MetadataTokens.MethodSpecificationHandle(row);
            if (wanted.Contains(MetadataTokens.GetToken(metadata.GetMethodSpecification(handle).Method)))
            {
                wanted.Add(MetadataTokens.GetToken(handle));
            }
        }
        var found = new List<int>();
        if (wanted.Count == 0)
        {
            return found;
        }
        foreach (var handle in metadata.MethodDefinitions)
        {
            var rva = metadata.GetMethodDefinition(handle).RelativeVirtualAddress;
            if (rva != 0 && UsesAny(image.GetMethodBody(rva).GetILReader(), wanted))
            {
                found.Add(MetadataTokens.GetToken(handle));
            }
        }
        return found;
    }

    static bool UsesAny(BlobReader code, HashSet<int> tokens) => Walk(code, (_, token, _) => tokens.Contains(token));

    /// <summary>
    /// Visits every call, virtual call and constructor call of a method body with its offset in the code, its token
    /// and whether a constrained prefix comes before it; stops when the visitor says true, and then gives true.
    /// </summary>
    public static bool Walk(BlobReader code, Func<int, int, bool, bool> visit)
    {
        var constrained = false;
        while (code.RemainingBytes > 0)
        {
            var at = code.Offset;
            int op = code.ReadByte();
            int operand;
            if (op == 0xFE)
            {
                var second = code.ReadByte();
                operand = TwoByteOperands[second];
                if (second == 0x16) // constrained.
                {
                    code.Offset += operand;
                    constrained = true;
                    continue;
                }
            }
            else if (op is 0x28 or 0x6F or 0x73) // call, callvirt, newobj
            {
                if (visit(at, code.ReadInt32(), constrained))
                {
                    return true;
                }
                constrained = false;
                continue;
            }
            else if (op == 0x45) // switch: a count, then that many targets
            {
                operand = 4 * code.ReadInt32();
            }
            else
            {
                operand = OneByteOperands[op];
            }
            constrained = false;
            code.Offset += operand;
        }
        return false;
    }

    static string TypeName(MetadataReader metadata, EntityHandle type)
    {
        switch (type.Kind)
        {
            case HandleKind.TypeReference:
                return metadata.GetString(metadata.GetTypeReference((TypeReferenceHandle)type).Name);
            case HandleKind.TypeSpecification:
                var signature = metadata.GetBlobReader(metadata.GetTypeSpecification((TypeSpecificationHandle)type).Signature);
                if (signature.ReadSignatureTypeCode() != SignatureTypeCode.GenericTypeInstance)
                {
                    return "";
                }
                signature.ReadSignatureTypeCode();
                return TypeName(metadata, signature.ReadTypeHandle());
            default:
                return "";
        }
    }
}
