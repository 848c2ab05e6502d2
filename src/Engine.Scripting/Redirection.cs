using System.Reflection;

namespace Velkor.Engine.Scripting;

/// <summary>A host method whose calls in script code go to a handler instead: a static method of the same shape.</summary>
internal sealed record Redirection(MethodInfo Method, MethodInfo Handler)
{
    /// <summary>Checks that the handler can stand in for the method at every call site; throws when it cannot.</summary>
    public static Redirection Check(MethodInfo method, MethodInfo handler)
    {
        var declaring = method.DeclaringType
            ?? throw new ArgumentException($"{method.Name} belongs to no type, so script code cannot call it.", nameof(method));
        if (declaring.ContainsGenericParameters)
        {
            throw new ArgumentException($"{declaring}.{method.Name}: methods of generic types cannot be redirected.", nameof(method));
        }
        if (method.IsGenericMethod && !method.IsGenericMethodDefinition)
        {
            method = method.GetGenericMethodDefinition();
        }
        if (!handler.IsStatic || !handler.IsPublic || handler.DeclaringType is not { IsVisible: true })
        {
            throw new ArgumentException($"The handler {handler.DeclaringType}.{handler.Name} must be public and static.", nameof(handler));
        }
        if (handler.IsGenericMethod && !handler.IsGenericMethodDefinition)
        {
            handler = handler.GetGenericMethodDefinition();
        }
        var expected = method.GetParameters().Select(p => MemberKeys.Of(p.ParameterType)).ToList();
        var given = handler.GetParameters().Select(p => p.ParameterType).ToList();
        var fits = Arity(handler) == Arity(method) && MemberKeys.Of(handler.ReturnType) == MemberKeys.Of(method.ReturnType);
        if (fits && !method.IsStatic)
        {
            // The receiver comes first: the declaring type or one of its bases, by reference for a value type.
            fits = given.Count > 0 && (declaring.IsValueType
                ? given[0] == declaring.MakeByRefType()
                : !given[0].IsByRef && given[0].IsAssignableFrom(declaring));
            given = fits ? given[1..] : given;
        }
        if (!fits || !given.Select(MemberKeys.Of).SequenceEqual(expected))
        {
            throw new ArgumentException(
                $"The handler {handler.DeclaringType}.{handler.Name} does not have the shape of {declaring}.{method.Name}: "
                + "the same generic arguments, parameters and result, with the receiver first for an instance method.",
                nameof(handler));
        }
        return new Redirection(method, handler);
    }

    static int Arity(MethodInfo method) => method.IsGenericMethod ? method.GetGenericArguments().Length : 0;
}
