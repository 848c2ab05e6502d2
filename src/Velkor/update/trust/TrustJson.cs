using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace zarn;

/// <summary>
/// How the signed documents are read and written. Reading is strict, since the bytes come from a server: every
/// member must be there, none may be null, unknown or given twice, and times are UTC in one exact form. A new
/// member means a new document type, so an old player never takes a document it only half understands.
/// </summary>
static class TrustJson
{
    /// <summary>The one form of a time: "2027-01-31T12:00:00Z".</summary>
    public const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    /// <summary>How much of a parser's message an error repeats: it may quote the untrusted input.</summary>
    const int MessageLength = 200;

    static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DictionaryKeyPolicy = null,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        AllowDuplicateProperties = false,
        MaxDepth = 8,
        // Base64 and key texts stay readable ("+", not "\u002B"); the files are never embedded in a page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new UtcTimeConverter() },
    };

    public static byte[] Write<T>(T document) => JsonSerializer.SerializeToUtf8Bytes(document, Options);

    /// <summary>Reads a <typeparamref name="T"/>; any fault is an <see cref="InvalidDataException"/> naming <paramref name="what"/>.</summary>
    public static T Read<T>(ReadOnlySpan<byte> json, string what)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options) ?? throw new InvalidDataException($"{what} is null");
        }
        catch (JsonException e)
        {
            var message = e.Message.Length > MessageLength ? e.Message[..MessageLength] + "…" : e.Message;
            throw new InvalidDataException($"{what} is not valid: {message}", e);
        }
    }

    public static string ShowTime(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);

    sealed class UtcTimeConverter : JsonConverter<DateTimeOffset>
    {
        public override DateTimeOffset Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.String
            && DateTimeOffset.TryParseExact(reader.GetString(), TimeFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var time)
                ? time
                : throw new JsonException($"a time must be a UTC text like \"2027-01-31T12:00:00Z\"");

        public override void Write(Utf8JsonWriter writer, DateTimeOffset value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture));
    }
}
