using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Velkor.Engine.Scripting;

namespace Velkor.Core;

/// <summary>
/// Turns the host's and the scripts' objects into JSON text and back: public fields and properties by their own
/// names, Chinese and other letters written as they are. Exporters and importers registered for a type take over
/// writing and reading it wherever it appears.
/// </summary>
public static class JsonMapper
{
    static readonly object Gate = new();
    // Building the encoder's table of allowed letters is the dearest part of new options; every registration makes
    // new options, so it is built once.
    static readonly JavaScriptEncoder Letters = JavaScriptEncoder.Create(UnicodeRanges.All);
    static JsonMappings _mappings = new();
    // Made on the first read or write after a change, so a run of registrations builds them once.
    static volatile JsonSerializerOptions? _options;

    /// <summary>The JSON text of a value, written as its own type (not as the type of the variable that held it).</summary>
    /// <exception cref="NotSupportedException">The value's type cannot be written as JSON.</exception>
    /// <exception cref="JsonException">The value refers to itself.</exception>
    public static string ToJson(object? value) =>
        value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), Options);

    /// <summary>Reads JSON text into a new object of type <typeparamref name="T"/>.</summary>
    /// <exception cref="JsonException">The text is not JSON, or does not fit the type.</exception>
    public static T? ToObject<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>Reads the JSON text of a reader to its end into a new object of type <typeparamref name="T"/>.</summary>
    /// <exception cref="JsonException">The text is not JSON, or does not fit the type.</exception>
    public static T? ToObject<T>(TextReader reader) => ToObject<T>(reader.ReadToEnd());

    /// <summary>Reads JSON text into a new object of the given type.</summary>
    /// <exception cref="JsonException">The text is not JSON, or does not fit the type.</exception>
    public static object? ToObject(string json, Type type) => JsonSerializer.Deserialize(json, type, Options);

    /// <summary>From now on values of type <typeparamref name="T"/> are written by <paramref name="exporter"/>; a later one for the same type replaces it.</summary>
    public static void RegisterExporter<T>(Action<T, JsonWriter> exporter) =>
        Change(m => m.AddExporter(typeof(T), (value, writer) => exporter((T)value, writer)));

    /// <summary>
    /// From now on a JSON value of kind <typeparamref name="TJson"/> (string, bool, int, long or double) read into
    /// type <typeparamref name="TValue"/> goes through <paramref name="importer"/>. An exception it throws reaches
    /// the reader's caller.
    /// </summary>
    public static void RegisterImporter<TJson, TValue>(Func<TJson, TValue> importer) =>
        Change(m => m.AddImporter(typeof(TJson), typeof(TValue), json => importer((TJson)json!)));

    /// <summary>
    /// Makes the generic reads in script code read through the type the call names, so their target may be a script
    /// class. Called once for a script domain before its code goes live.
    /// </summary>
    public static void RegisterRedirections(ScriptDomain appdomain)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        foreach (var read in typeof(JsonMapper).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (read is { Name: nameof(ToObject), IsGenericMethodDefinition: true })
            {
                var source = read.GetParameters()[0].ParameterType;
                appdomain.RegisterRedirection(read, typeof(JsonMapper).GetMethod(nameof(ReadInto), [source])!);
            }
        }
    }

    /// <summary>Not for hand-written code: what a script's generic read of JSON text calls.</summary>
    public static T? ReadInto<T>(string json) => (T?)ToObject(json, typeof(T));

    /// <summary>Not for hand-written code: what a script's generic read from a text reader calls.</summary>
    public static T? ReadInto<T>(TextReader reader) => (T?)ToObject(reader.ReadToEnd(), typeof(T));

    /// <summary>Forgets every exporter and importer, for a runtime that ends.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _mappings = new JsonMappings();
            _options = null;
        }
    }

    static JsonSerializerOptions Options
    {
        get
        {
            if (_options is { } options)
            {
                return options;
            }
            lock (Gate)
            {
                return _options ??= Build(_mappings);
            }
        }
    }

    static void Change(Action<JsonMappings> change)
    {
        lock (Gate)
        {
            change(_mappings);
            // System.Text.Json keeps the converter it chose per type for the life of the options, so a new
            // registration needs new options to be seen.
            _options = null;
        }
    }

    static JsonSerializerOptions Build(JsonMappings mappings)
    {
        var options = Plain();
        options.Converters.Add(new MappedConverterFactory(mappings, Plain()));
        return options;
    }

    static JsonSerializerOptions Plain() => new()
    {
        IncludeFields = true,
        Encoder = Letters,
    };
}
