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

    public static Type? Find(string fullName)
    {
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
}
