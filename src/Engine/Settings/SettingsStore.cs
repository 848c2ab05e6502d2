using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velkor.Engine;

/// <summary>
/// Stored settings: strings, ints and floats by key, kept in one JSON file. Changes are written at the end of the
/// frame that made them (and when the runtime ends), to a temporary file that then replaces the old one, so a
/// crash leaves either the old file or the new one. A damaged file is set aside and the app starts afresh.
/// </summary>
internal sealed class SettingsStore(string path)
{
    const string StringKind = "string";
    const string IntKind = "int";
    const string FloatKind = "float";

    Dictionary<string, (string Kind, JsonNode Value)>? _values;
    bool _changed;

    public string FilePath => path;

    public bool HasKey(string key) => Values.ContainsKey(key);

    public string GetString(string key, string fallback) =>
        Values.TryGetValue(key, out var v) && v.Kind == StringKind ? v.Value.GetValue<string>() : fallback;

    public int GetInt(string key, int fallback) =>
        Values.TryGetValue(key, out var v) && v.Kind == IntKind ? v.Value.GetValue<int>() : fallback;

    public float GetFloat(string key, float fallback) =>
        Values.TryGetValue(key, out var v) && v.Kind == FloatKind ? v.Value.GetValue<float>() : fallback;

    public void SetString(string key, string value) => Set(key, StringKind, JsonValue.Create(value));

    public void SetInt(string key, int value) => Set(key, IntKind, JsonValue.Create(value));

    public void SetFloat(string key, float value) => Set(key, FloatKind, JsonValue.Create(value));

    public void DeleteKey(string key) => _changed |= Values.Remove(key);

    public void DeleteAll()
    {
        _changed |= Values.Count > 0;
        Values.Clear();
    }

    void Set(string key, string kind, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Storing what is there already changes nothing, and nothing is written: a game that sets its language at
        // every start must not wait for the disk at every start.
        if (Values.TryGetValue(key, out var stored) && stored.Kind == kind && JsonNode.DeepEquals(stored.Value, value))
        {
            return;
        }
        Values[key] = (kind, value);
        _changed = true;
    }

    Dictionary<string, (string Kind, JsonNode Value)> Values => _values ??= Load();

    public void SaveIfChanged()
    {
        if (!_changed || _values is null)
        {
            return;
        }
        var root = new JsonObject();
        foreach (var (key, (kind, value)) in _values)
        {
            root[key] = new JsonObject { ["type"] = kind, ["value"] = value.DeepClone() };
        }
        var temporary = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    root.WriteTo(writer);
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
            _changed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Stored settings could not be written to {path}: {e.Message}");
        }
    }

    Dictionary<string, (string Kind, JsonNode Value)> Load()
    {
        var values = new Dictionary<string, (string, JsonNode)>();
        if (!File.Exists(path))
        {
            return values;
        }
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("the file does not hold a JSON object");
            foreach (var (key, entry) in root)
            {
                var kind = entry?["type"]?.GetValue<string>();
                var value = entry?["value"] ?? throw new JsonException($"setting '{key}' has no value");
                _ = kind switch
                {
                    StringKind => (object)value.GetValue<string>(),
                    IntKind => value.GetValue<int>(),
                    FloatKind => value.GetValue<float>(),
                    _ => throw new JsonException($"setting '{key}' has the unknown type '{kind}'"),
                };
                values[key] = (kind, value.DeepClone());
            }
            return values;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
#pragma warning disable RS0030 // the damaged file set aside is named after the time it was found
            var aside = FormattableString.Invariant($"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}");
#pragma warning restore RS0030
            File.Move(path, aside, overwrite: true);
            Debug.LogError($"Stored settings in {path} are damaged ({e.Message}); the file was moved to {aside} and settings start empty.");
            return [];
        }
    }
}
