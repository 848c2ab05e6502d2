using System.Collections.Concurrent;
using System.Reflection;

namespace Velkor.Engine;

/// <summary>
/// The fields of a type that documents fill and copies keep: public instance fields, and non-public ones marked
/// <see cref="SerializedAttribute"/>, of the type and its bases. Found once per type.
/// </summary>
internal static class SerializedMembers
{
    static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, FieldInfo>> Cache = new();

    public static IReadOnlyDictionary<string, FieldInfo> Of(Type type) => Cache.GetOrAdd(type, Find);

    static IReadOnlyDictionary<string, FieldInfo> Find(Type type)
    {
        var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var field in t.GetFields(declared))
            {
                var serialized = field.IsPublic
                    ? !field.IsInitOnly && !field.IsDefined(typeof(NonSerializedAttribute))
                    : field.IsDefined(typeof(SerializedAttribute));
                if (serialized && !field.IsLiteral)
                {
                    fields.TryAdd(field.Name, field);
                }
            }
        }
        return fields;
    }
}
