using System.Collections.Concurrent;
using System.Runtime.Loader;

namespace Velkor.Engine;

/// <summary>
/// Finds component types by their full names: the host's own assemblies (those of the default load context) first,
/// then the type sources (script domains) that are open, newest first, so an old and a new script assembly never
/// both answer.
/// </summary>
public static class TypeResolver
{
    static readonly ConcurrentDictionary<string, Type> Cache = new(StringComparer.Ordinal);
    static readonly List<ITypeSource> Sources = [];

    /// <summary>Lets a type source answer; the latest one added is asked first.</summary>
    public static void AddSource(ITypeSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        lock (Sources)
        {
            Sources.Remove(source);
            Sources.Insert(0, source);
        }
    }

    public static void RemoveSource(ITypeSource source)
    {
        lock (Sources)
        {
            Sources.Remove(source);
        }
    }

    /// <summary>The type of a plain full name (namespaces, the type, nested types after '+'); null for any other text.</summary>
    public static Type? Find(string fullName)
    {
        // The runtime reads array, generic and assembly-qualified syntax in a name, and would load assemblies that
        // a name from a document asks for: only the plain names of the types themselves are looked up.
        if (!IsPlainName(fullName))
        {
            return null;
        }
        if (Cache.TryGetValue(fullName, out var cached))
        {
            return cached;
        }
        // Assemblies of other load contexts belong to a type source, which answers for them while it is open;
        // remembering their types here would keep them alive and let an unloaded one answer.
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
        {
            if (assembly.GetType(fullName, throwOnError: false) is { } type)
            {
                Cache[fullName] = type;
                return type;
            }
        }
        ITypeSource[] sources;
        lock (Sources)
        {
            sources = [.. Sources];
        }
        foreach (var source in sources)
        {
            if (source.FindType(fullName) is { } type)
            {
                return type;
            }
        }
        return null;
    }

    static bool IsPlainName(string name) =>
        name.Length > 0 && name.Split('.', '+').All(part => part.Length > 0 && (char.IsLetter(part[0]) || part[0] == '_')
            && part.All(c => char.IsLetterOrDigit(c) || c is '_' or '`'));
}
