using System.Reflection;

/// <summary>
/// Finds the methods a script class declares, for adaptors that forward host calls to them. Only script code
/// counts: the search walks up from the script type and stops at the first type of the engine, the shell or the
/// core library, so a host base's own (empty) method is never mistaken for the script's.
/// </summary>
internal static class ScriptMethods
{
    const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic
        | BindingFlags.DeclaredOnly;

    static readonly Assembly[] HostAssemblies =
        [typeof(object).Assembly, typeof(Velkor.Engine.Behaviour).Assembly, typeof(ScriptMethods).Assembly];

    /// <summary>The instance method of that name and parameter count, the script type's own or inherited.</summary>
    public static MethodInfo? Find(Type scriptType, string name, int parameterCount) =>
        Find(scriptType, name, m => m.GetParameters().Length == parameterCount);

    /// <summary>The first instance method of that name, whatever its parameters.</summary>
    public static MethodInfo? FindByName(Type scriptType, string name) => Find(scriptType, name, static _ => true);

    /// <summary>Runs a script method; an exception it throws reaches the caller as itself, not wrapped.</summary>
    public static object? Invoke(MethodInfo method, object instance, object?[]? arguments) =>
        method.Invoke(instance, BindingFlags.DoNotWrapExceptions, binder: null, arguments, culture: null);

    /// <summary>The script object's own text form when its class overrides it, else the script type's full name.</summary>
    public static string TextOf(object? instance)
    {
        if (instance is null)
        {
            return "";
        }
        var type = instance.GetType();
        return Find(type, nameof(ToString), 0) is { } method && method.GetBaseDefinition().DeclaringType == typeof(object)
            ? instance.ToString() ?? ""
            : type.FullName ?? type.Name;
    }

    static MethodInfo? Find(Type scriptType, string name, Func<MethodInfo, bool> fits)
    {
        for (var type = scriptType; type is not null && !IsHost(type); type = type.BaseType)
        {
            foreach (var method in type.GetMethods(Declared))
            {
                if (method.Name == name && fits(method))
                {
                    return method;
                }
            }
        }
        return null;
    }

    static bool IsHost(Type type) => Array.IndexOf(HostAssemblies, type.Assembly) >= 0;
}
