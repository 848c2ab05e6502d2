/*
 * Keeps three concurrent tables that AddExporter and AddImporter fill and the JSON converters
 * query, where adding under an existing key replaces the earlier entry.
 */
using System.Collections.Concurrent;

namespace Velkor.Core;

/// <summary>The exporters and importers registered with the JSON mapper, keyed by host type.</summary>
internal sealed class JsonMappings
{
    readonly ConcurrentDictionary<Type, Action<object, JsonWriter>> _exporters = new();
    readonly ConcurrentDictionary<(Type Json, Type Value), Func<object?, object?>> _importers = new();
    readonly ConcurrentDictionary<Type, bool> _mapped = new();

    /// <summary>
    /// True when the type has a mapping in either direction, so callers must still expect null from
    /// Exporter or Importer.
    /// </summary>
    public bool Maps(Type type) => _mapped.ContainsKey(type);

    public Action<object, JsonWriter>? Exporter(Type type) => _exporters.GetValueOrDefault(type);

    public Func<object?, object?>? Importer(Type json, Type value) => _importers.GetValueOrDefault((json, value));

    public void AddExporter(Type type, Action<object, JsonWriter> exporter)
    {
        _exporters[type] = exporter;
        // Set after the exporter is stored, so a concurrent reader that sees the type as mapped
        // also finds its exporter.
        _mapped[type] = true;
    }

    public void AddImporter(Type json, Type value, Func<object?, object?> importer)
    {
        _importers[(json, value)] = importer;
        _mapped[value] = true;
    }
}
