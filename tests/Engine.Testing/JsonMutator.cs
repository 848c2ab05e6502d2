using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velkor.Engine.Testing;

/// <summary>
/// Damages JSON by its structure, as a faulty or hostile writer would: a value swapped for one of another kind, a
/// member or item dropped or repeated; and one time in four its bytes as well, by <see cref="Mutator"/>. Byte edits
/// alone seldom get past the JSON reader; these reach what reads the values.
/// </summary>
public static class JsonMutator
{
    static readonly string[] Values =
    [
        "null", "0", "-1", "2147483648", "-9223372036854775809", "1e400", "0.5", "true", "\"\"", "\"../../x\"",
        "\"a/./b\"", "\"\\u0000\"", "\"" + new string('a', 300) + "\"", "[]", "{}", "[null]", "[[[]]]", "{\"\":null}",
    ];

    /// <param name="original">A JSON text, UTF-8.</param>
    public static byte[] Mutate(byte[] original, Random random)
    {
        var root = JsonNode.Parse(original);
        for (var edits = random.Next(1, 4); edits > 0; edits--)
        {
            root = Edit(root, random);
        }
        var bytes = root is null ? "null"u8.ToArray() : JsonSerializer.SerializeToUtf8Bytes(root);
        return random.Next(4) == 0 ? Mutator.Mutate(bytes, random) : bytes;
    }

    static JsonNode? Edit(JsonNode? root, Random random)
    {
        var places = new List<(JsonNode Parent, string? Key, int Index)>();
        Collect(root, places);
        if (places.Count == 0)
        {
            return Value(random);
        }
        var (parent, key, index) = places[random.Next(places.Count)];
        var current = key is null ? parent.AsArray()[index] : parent.AsObject()[key];
        switch (random.Next(4))
        {
            case 0 or 1:
                Set(parent, key, index, Value(random));
                break;
            case 2:
                if (key is null)
                {
                    parent.AsArray().RemoveAt(index);
                }
                else
                {
                    parent.AsObject().Remove(key);
                }
                break;
            default:
                // The same value once more: an item repeated, or a member under a new name.
                if (key is null)
                {
                    parent.AsArray().Insert(index, current?.DeepClone());
                }
                else
                {
                    parent.AsObject()[key + "_"] = current?.DeepClone();
                }
                break;
        }
        return root;
    }

    static JsonNode? Value(Random random) => JsonNode.Parse(Values[random.Next(Values.Length)]);

    static void Set(JsonNode parent, string? key, int index, JsonNode? value)
    {
        if (key is null)
        {
            parent.AsArray()[index] = value;
        }
        else
        {
            parent.AsObject()[key] = value;
        }
    }

    static void Collect(JsonNode? node, List<(JsonNode, string?, int)> places)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, value) in obj)
                {
                    places.Add((obj, key, 0));
                    Collect(value, places);
                }
                break;
            case JsonArray array:
                for (var i = 0; i < array.Count; i++)
                {
                    places.Add((array, null, i));
                    Collect(array[i], places);
                }
                break;
        }
    }
}
