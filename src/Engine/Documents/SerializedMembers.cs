using System.Reflection;
using System.Runtime.CompilerServices;

namespace Velkor.Engine;

/// <summary>
/// The fields of a type that documents fill and copies keep: public instance fields, and non-public ones marked
/// <see cref="SerializedAttribute"/>, of the type and its bases. Found once per type.
/// </summary>
internal static class SerializedMembers
{
    // Weak keys: a script type must not stay loaded because a document once filled its fields.
    static readonly ConditionalWeakTable<Type, IReadOnlyDictionary<string, FieldInfo>> Cache = new();

    public static IReadOnlyDictionary<string, FieldInfo> Of(Type type) => Cache.GetValue(type, Find);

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
