/*
 * Reads a document in one walk and stops at the first problem with a DocumentException that says
 * where it is. Parse opens the JSON, finds the "objects" array and hands it to a Reader made for
 * that one call. ReadObjects and ReadObject then call each other down through the children, while
 * ReadComponent resolves the component types. The Reader holds the ids seen so far, so objects and
 * components share one set of ids across the document. Field values are carried along
 * uninterpreted, for FieldReader to convert when the tree is built.
 */
using System.Text.Json;

namespace Velkor.Engine;

/// <summary>Reads the JSON layout of a document into nodes, resolving component types on the way.</summary>
internal static class DocumentReader
{
    /// <summary>
    /// Each generation of children costs two levels of JSON depth, an array and an object: a root
    /// scene object sits at depth 3, its child at 5. A limit of 256 leaves room for over a hundred
    /// generations and also bounds the recursion of ReadObject; deeper text fails in Parse as a
    /// JsonException.
    /// </summary>
    static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 };

    /// <summary>
    /// Matched with exact case. A key newly read by ReadObject or ReadComponent must be added to
    /// its set too, or CheckKeys rejects the documents that use it.
    /// </summary>
    static readonly HashSet<string> ObjectKeys = ["name", "id", "active", "components", "children"];
    static readonly HashSet<string> ComponentKeys = ["type", "id", "enabled", "fields"];

    public static SceneDocument Parse(string json, string name)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new DocumentException($"{name}: not valid JSON ({e.Message})", e);
        }
        // Elements are views into the JsonDocument and die with it, so whatever the nodes keep
        // must be copied out before this block ends.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects)
                || objects.ValueKind != JsonValueKind.Array)
            {
                throw new DocumentException($"{name}: a document is a JSON object with an \"objects\" array");
            }
            var reader = new Reader(name);
            var roots = reader.ReadObjects(objects, "");
            return new SceneDocument(name, roots);
        }
    }

    sealed class Reader(string document)
    {
        /// <summary>
        /// DocumentBuilder files objects and components in one dictionary by id, where a repeated
        /// id would silently replace the earlier target.
        /// </summary>
        readonly HashSet<string> _ids = new(StringComparer.Ordinal);

        public IReadOnlyList<ObjectNode> ReadObjects(JsonElement array, string parentPath)
        {
            var nodes = new List<ObjectNode>(array.GetArrayLength());
            var index = 0;
            foreach (var element in array.EnumerateArray())
            {
                nodes.Add(ReadObject(element, parentPath, index++));
            }
            return nodes;
        }

        ObjectNode ReadObject(JsonElement element, string parentPath, int index)
        {
            // Until the name is known, an error can only point by position, as in objects[0] or
            // Canvas/Panel/children[1]. Afterwards the place is the path of names, as in object
            // 'Canvas/Panel'.
            var fallbackPlace = parentPath.Length == 0 ? $"objects[{index}]" : $"{parentPath}/children[{index}]";
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw Fail(fallbackPlace, "a scene object must be a JSON object");
            }
            var name = String(element, "name", fallbackPlace) ?? throw Fail(fallbackPlace, "a scene object needs a \"name\"");
            var path = parentPath.Length == 0 ? name : $"{parentPath}/{name}";
            var place = $"object '{path}'";
            CheckKeys(element, ObjectKeys, place);
            var id = Id(element, place);
            var active = Bool(element, "active", place) ?? true;

            var components = new List<ComponentNode>();
            // A missing list counts as empty, here and for the children, but an explicit null is
            // refused because its kind is not an array.
            if (element.TryGetProperty("components", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array)
                {
                    throw Fail(place, "\"components\" must be an array");
                }
                var i = 0;
                foreach (var c in list.EnumerateArray())
                {
                    components.Add(ReadComponent(c, $"{place}, component #{i++}"));
                }
            }
            // Types derived from Transform count as well. Listing none is accepted.
            if (components.Count(c => typeof(Transform).IsAssignableFrom(c.Type)) > 1)
            {
                throw Fail(place, "a scene object has one transform; the document lists several");
            }

            IReadOnlyList<ObjectNode> children = [];
            if (element.TryGetProperty("children", out var kids))
            {
                if (kids.ValueKind != JsonValueKind.Array)
                {
                    throw Fail(place, "\"children\" must be an array");
                }
                children = ReadObjects(kids, path);
            }
            return new ObjectNode(name, id, active, components, children, place);
        }

        ComponentNode ReadComponent(JsonElement element, string place)
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw Fail(place, "a component must be a JSON object");
            }
            CheckKeys(element, ComponentKeys, place);
            var typeName = String(element, "type", place) ?? throw Fail(place, "a component needs a \"type\"");
            place = $"{place} ({typeName})";
            var type = TypeResolver.Find(typeName) ?? throw Fail(place, $"unknown component type '{typeName}'");
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            {
                throw Fail(place, $"'{typeName}' is not a component type that can be created");
            }
            JsonElement? fields = null;
            if (element.TryGetProperty("fields", out var f))
            {
                if (f.ValueKind != JsonValueKind.Object)
                {
                    throw Fail(place, "\"fields\" must be a JSON object");
                }
                // The clone owns its memory. Without it, the fields would be read by
                // DocumentBuilder after Parse has disposed the document, and that read would
                // throw.
                fields = f.Clone();
            }
            // The enabled flag is accepted on any component, though DocumentBuilder applies it
            // only to a Behaviour.
            return new ComponentNode(type, Id(element, place), Bool(element, "enabled", place) ?? true, fields, place);
        }

        string? Id(JsonElement element, string place)
        {
            var id = String(element, "id", place);
            if (id is not null && !_ids.Add(id))
            {
                throw Fail(place, $"the id '{id}' is used twice in the document");
            }
            return id;
        }

        /// <summary>
        /// A missing key and an explicit null both give null, so the caller decides whether the
        /// text is required.
        /// </summary>
        string? String(JsonElement element, string key, string place)
        {
            if (!element.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
            return value.ValueKind == JsonValueKind.String
                ? value.GetString()
                : throw Fail(place, $"\"{key}\" must be a text, not {Kind(value)}");
        }

        /// <summary>
        /// Null stands only for a missing key, which callers turn into true; unlike in String, a
        /// JSON null is an error.
        /// </summary>
        bool? Bool(JsonElement element, string key, string place)
        {
            if (!element.TryGetProperty(key, out var value))
            {
                return null;
            }
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(place, $"\"{key}\" must be true or false, not {Kind(value)}"),
            };
        }

        /// <summary>
        /// Makes a misspelt key, such as "component" for "components", an error where it would
        /// otherwise be ignored and its content lost.
        /// </summary>
        void CheckKeys(JsonElement element, HashSet<string> allowed, string place)
        {
            foreach (var property in element.EnumerateObject())
            {
                if (!allowed.Contains(property.Name))
                {
                    throw Fail(place, $"unknown key \"{property.Name}\"");
                }
            }
        }

        DocumentException Fail(string place, string problem) => new($"{document}: {place}: {problem}");
    }

    internal static string Kind(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
