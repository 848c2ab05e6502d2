using System.Text.Json;

namespace Velkor.Core;

/// <summary>What an exporter writes one value with: a single JSON value in its place.</summary>
public sealed class JsonWriter
{
    readonly Utf8JsonWriter _writer;

    internal JsonWriter(Utf8JsonWriter writer) => _writer = writer;

    public void Write(string? value)
    {
        if (value is null)
        {
            _writer.WriteNullValue();
        }
        else
        {
            _writer.WriteStringValue(value);
        }
    }

    public void Write(long value) => _writer.WriteNumberValue(value);

    public void Write(double value) => _writer.WriteNumberValue(value);

    public void Write(bool value) => _writer.WriteBooleanValue(value);

    public void WriteNull() => _writer.WriteNullValue();
}
