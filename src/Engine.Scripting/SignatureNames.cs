/*
 * Builds type names as strings while the metadata decoder walks a signature: inner types are named
 * first, and each callback adds its own part to their names. Redirections are looked up by ordinal
 * MemberKeys strings, so a spelling changed here must change there too.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;

namespace Velkor.Engine.Scripting;

/// <summary>Names the types of raw signatures the way <see cref="MemberKeys"/> names reflection and Cecil types.</summary>
internal sealed class SignatureNames(MetadataReader metadata) : ISignatureTypeProvider<string, object?>
{
    public string GetPrimitiveType(PrimitiveTypeCode typeCode) => "System." + typeCode switch
    {
        PrimitiveTypeCode.IntPtr => "IntPtr",
        PrimitiveTypeCode.UIntPtr => "UIntPtr",
        PrimitiveTypeCode.TypedReference => "TypedReference",
        _ => typeCode.ToString(),
    };

    /// <summary>
    /// The recursion climbs to the outermost type, whose row holds the namespace: Inner within
    /// A.Outer gives A.Outer/Inner.
    /// </summary>
    public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
    {
        var type = metadata.GetTypeDefinition(handle);
        var name = metadata.GetString(type.Name);
        return type.GetDeclaringType() is { IsNil: false } outer
            ? GetTypeFromDefinition(reader, outer, rawTypeKind) + "/" + name
            : Join(metadata.GetString(type.Namespace), name);
    }

    /// <summary>
    /// A nested reference has its enclosing type as scope. Any other scope, such as an assembly, is
    /// left out of the name.
    /// </summary>
    public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
    {
        var type = metadata.GetTypeReference(handle);
        var name = metadata.GetString(type.Name);
        return type.ResolutionScope.Kind == HandleKind.TypeReference
            ? GetTypeFromReference(reader, (TypeReferenceHandle)type.ResolutionScope, rawTypeKind) + "/" + name
            : Join(metadata.GetString(type.Namespace), name);
    }

    public string GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
        metadata.GetTypeSpecification(handle).DecodeSignature(this, genericContext);

    public string GetSZArrayType(string elementType) => elementType + "[]";

    /// <summary>
    /// Only the rank counts, not sizes or bounds: rank 2 gives [,] and rank 1 gives [].
    /// </summary>
    public string GetArrayType(string elementType, ArrayShape shape) => elementType + "[" + new string(',', shape.Rank - 1) + "]";

    public string GetByReferenceType(string elementType) => elementType + "&";

    public string GetPointerType(string elementType) => elementType + "*";

    public string GetGenericInstantiation(string genericType, ImmutableArray<string> typeArguments) =>
        genericType + "<" + string.Join(",", typeArguments) + ">";

    /// <summary>
    /// Generic parameters are named by position, so the context is never read and may be null.
    /// </summary>
    public string GetGenericMethodParameter(object? genericContext, int index) => "!!" + index;

    public string GetGenericTypeParameter(object? genericContext, int index) => "!" + index;

    /// <summary>
    /// Custom modifiers are dropped, so signatures that differ only in them get equal names.
    /// </summary>
    public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;

    public string GetPinnedType(string elementType) => elementType;

    /// <summary>
    /// One name covers every function pointer, whatever its signature.
    /// </summary>
    public string GetFunctionPointerType(MethodSignature<string> signature) => "method*";

    static string Join(string space, string name) => space.Length == 0 ? name : space + "." + name;
}
