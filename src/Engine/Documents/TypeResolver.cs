using System.Collections.Concurrent;

namespace Velkor.Engine;

/// <summary>Finds component types by their full names across the loaded assemblies, script assemblies included.</summary>
internal static class TypeResolver
{
    static readonly ConcurrentDictionary<string, Type> Cache = new(StringComparer.Ordinal);

    public static Type? Find(string fullName)
    {
        if (Cache.TryGetValue(fullName, out var cached))
        {
            return cached;
        }
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.GetType(fullName, throwOnError: false) is { } type)
            {
                // Script assemblies can be unloaded; only types that live as long as the process are remembered.
                if (!assembly.IsCollectible)
                {
                    Cache[fullName] = type;
                }
                return type;
            }
        }
        return null;
    }
}
