using System.Text.Json;

namespace Velkor.Tools.Building;

/// <summary>
/// The asset names a scene or template document references, as <c>{"asset": "name"}</c> anywhere in its fields. The
/// document is read as plain JSON: its component types belong to the game and need not be loadable here.
/// </summary>
internal static class AssetReferences
{
    /// <exception cref="BuildException">The document is not valid JSON.</exception>
    public static SortedSet<string> Of(string documentPath, byte[] json)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 256 });
            Collect(document.RootElement, names);
        }
        catch (JsonException e)
        {
            throw new BuildException($"{documentPath} is not a valid document: {e.Message}");
        }
        return names;
    }

    static void Collect(JsonElement element, SortedSet<string> names)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                if (element.TryGetProperty("asset", out var name) && name.ValueKind == JsonValueKind.String)
                {
                    names.Add(name.GetString()!);
                }
                foreach (var property in element.EnumerateObject())
                {
                    Collect(property.Value, names);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    Collect(item, names);
                }
                break;
        }
    }
}
