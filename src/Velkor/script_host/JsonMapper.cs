using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Velkor.Core;

/// <summary>
/// Turns the host's and the scripts' objects into JSON text and back: public fields and properties by their own
/// names, Chinese and other letters written as they are.
/// </summary>
public static class JsonMapper
{
    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    /// <summary>The JSON text of a value, written as its own type (not as the type of the variable that held it).</summary>
    /// <exception cref="NotSupportedException">The value's type cannot be written as JSON.</exception>
    /// <exception cref="JsonException">The value refers to itself.</exception>
    public static string ToJson(object? value) =>
        value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), Options);
}
