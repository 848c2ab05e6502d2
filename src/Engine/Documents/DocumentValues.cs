using System.Collections.Concurrent;
using System.Text.Json;

namespace Velkor.Engine;

/// <summary>
/// Readers for value types that documents write in a short form of their own (a colour as "#rrggbbaa", say).
/// Subsystems register theirs once; everything else is read by the general rules of the field reader.
/// </summary>
public static class DocumentValues
{
    static readonly ConcurrentDictionary<Type, Func<JsonElement, object>> Readers = new();

    /// <summary>Registers how a type is read; the reader throws <see cref="FormatException"/> on a bad value.</summary>
    public static void Register<T>(Func<JsonElement, T> read) where T : notnull =>
        Readers[typeof(T)] = e => read(e);

    internal static bool TryGet(Type type, out Func<JsonElement, object> read) => Readers.TryGetValue(type, out read!);
}
