using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velkor.Core;

/// <summary>
/// Puts the registered exporters and importers in front of System.Text.Json for the types they name. A type with an
/// exporter but no importer for the JSON met (or the other way round) is read or written the plain way, its own
/// fields still going through the mappings.
/// </summary>
internal sealed class MappedConverterFactory(JsonMappings mappings, JsonSerializerOptions baseOptions, Type? except = null)
    : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert != except && mappings.Maps(typeToConvert);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        // The plain way for this one type: the same mappings for everything else, so no converter calls itself.
        var plain = new JsonSerializerOptions(baseOptions);
        plain.Converters.Add(new MappedConverterFactory(mappings, baseOptions, typeToConvert));
        return (JsonConverter)Activator.CreateInstance(typeof(MappedConverter<>).MakeGenericType(typeToConvert), mappings, plain)!;
    }

    sealed class MappedConverter<T>(JsonMappings mappings, JsonSerializerOptions plain) : JsonConverter<T>
    {
        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            object? found = reader.TokenType switch
            {
                JsonTokenType.String => Import(typeof(string), reader.GetString()),
                JsonTokenType.True or JsonTokenType.False => Import(typeof(bool), reader.GetBoolean()),
                JsonTokenType.Number when reader.TryGetInt32(out var i) && mappings.Importer(typeof(int), typeof(T)) is not null =>
                    Import(typeof(int), i),
                JsonTokenType.Number when reader.TryGetInt64(out var l) && mappings.Importer(typeof(long), typeof(T)) is not null =>
                    Import(typeof(long), l),
                JsonTokenType.Number => Import(typeof(double), reader.GetDouble()),
                _ => NotImported.Value,
            };
            return found is NotImported ? JsonSerializer.Deserialize<T>(ref reader, plain) : (T?)found;
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            if (mappings.Exporter(typeof(T)) is { } exporter)
            {
                exporter(value!, new JsonWriter(writer));
            }
            else
            {
                JsonSerializer.Serialize(writer, value, plain);
            }
        }

        object? Import(Type json, object? value) =>
            mappings.Importer(json, typeof(T)) is { } importer ? importer(value) : NotImported.Value;
    }

    /// <summary>Marks a JSON value no importer takes, so a null an importer returned stays a real result.</summary>
    sealed class NotImported
    {
        public static readonly NotImported Value = new();
    }
}
