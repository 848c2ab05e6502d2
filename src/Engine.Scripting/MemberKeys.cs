/*
 * Builds matching text keys from two type models: the reflection overloads and the Mono.Cecil
 * overloads must give the same string for the same member, so a change to one needs the same
 * change in the other. The method overloads join the keys of the declaring type, parameters and
 * return type, which the type overloads build recursively. ImagePatch composes its lookup key in
 * this form too.
 */
using System.Reflection;
using Mono.Cecil;

namespace Velkor.Engine.Scripting;

/// <summary>
/// One text form for a method or type, whether it comes from reflection (the host) or from Mono.Cecil (a call site
/// in script code), so the two can be matched without resolving script references against host files.
/// </summary>
internal static class MemberKeys
{
    /// <summary>
    /// A static method M&lt;T&gt;(T, int) returning void on N.C gives
    /// "N.C::M`1(!!0,System.Int32)System.Void". Pass the open definition: a constructed declaring
    /// type would add type arguments, which the Mono.Cecil overload strips.
    /// </summary>
    public static string Of(MethodInfo method)
    {
        var parameters = string.Join(",", method.GetParameters().Select(p => Of(p.ParameterType)));
        return $"{(method.IsStatic ? "" : "instance ")}{Of(method.DeclaringType!)}::{method.Name}`{(method.IsGenericMethod ? method.GetGenericArguments().Length : 0)}({parameters}){Of(method.ReturnType)}";
    }

    public static string Of(MethodReference method)
    {
        // Goes back to the uninstantiated method, so a call of M<string> still shows !!0 and
        // matches the key of its definition.
        var element = method is GenericInstanceMethod generic ? generic.ElementMethod : method;
        var parameters = string.Join(",", element.Parameters.Select(p => Of(p.ParameterType)));
        var declaring = element.DeclaringType is GenericInstanceType instance ? instance.ElementType : element.DeclaringType;
        return $"{(element.HasThis ? "instance " : "")}{Of(declaring)}::{element.Name}`{element.GenericParameters.Count}({parameters}){Of(element.ReturnType)}";
    }

    public static string Of(Type type)
    {
        // Generic parameters come first because they also have a declaring type and would pass the
        // IsNested test below. Constructed types precede it too, so that their arguments follow
        // the whole nested name.
        if (type.IsGenericMethodParameter)
        {
            return "!!" + type.GenericParameterPosition;
        }
        if (type.IsGenericTypeParameter)
        {
            return "!" + type.GenericParameterPosition;
        }
        if (type.IsByRef)
        {
            return Of(type.GetElementType()!) + "&";
        }
        if (type.IsPointer)
        {
            return Of(type.GetElementType()!) + "*";
        }
        if (type.IsArray)
        {
            return Of(type.GetElementType()!) + (type.IsSZArray ? "[]" : "[" + new string(',', type.GetArrayRank() - 1) + "]");
        }
        if (type.IsConstructedGenericType)
        {
            return Of(type.GetGenericTypeDefinition()) + "<" + string.Join(",", type.GetGenericArguments().Select(Of)) + ">";
        }
        if (type.IsNested)
        {
            return Of(type.DeclaringType!) + "/" + type.Name;
        }
        return string.IsNullOrEmpty(type.Namespace) ? type.Name : type.Namespace + "." + type.Name;
    }

    /// <summary>
    /// Custom modifiers and pinning are dropped, as reflection's parameter types do not show them:
    /// an int&amp; with a required modifier gives "System.Int32&amp;" on both sides.
    /// </summary>
    public static string Of(TypeReference type) => type switch
    {
        GenericParameter parameter => (parameter.Type == GenericParameterType.Method ? "!!" : "!") + parameter.Position,
        ByReferenceType byReference => Of(byReference.ElementType) + "&",
        PointerType pointer => Of(pointer.ElementType) + "*",
        ArrayType array => Of(array.ElementType) + (array.IsVector ? "[]" : "[" + new string(',', array.Rank - 1) + "]"),
        GenericInstanceType instance => Of(instance.ElementType) + "<" + string.Join(",", instance.GenericArguments.Select(Of)) + ">",
        IModifierType modified => Of(modified.ElementType),
        PinnedType pinned => Of(pinned.ElementType),
        _ when type.IsNested => Of(type.DeclaringType) + "/" + type.Name,
        _ => string.IsNullOrEmpty(type.Namespace) ? type.Name : type.Namespace + "." + type.Name,
    };
}
