namespace Velkor.Engine;

/// <summary>
/// A parsed scene or template document: a tree of scene objects with their components and serialized fields.
/// Parsing checks the JSON, the layout and the component types; the fields are checked when the tree is built.
/// </summary>
/// <example>
/// <code>
/// { "objects": [ { "name": "Canvas", "id": "canvas", "active": true,
///     "components": [ { "type": "Game.Spinner", "enabled": true,
///                       "fields": { "speed": 2.5, "target": { "ref": "canvas" }, "icon": { "asset": "icon.png" } } } ],
///     "children": [ ] } ] }
/// </code>
/// </example>
public sealed class SceneDocument
{
    /// <summary>What the warm-up reads: one object with a component and a field, so each part of the reader runs.</summary>
    static readonly string WarmUpDocument = $$"""
        { "objects": [ { "name": "warm-up", "components": [ { "type": "{{typeof(Transform).FullName}}", "fields": { "localPosition": [0, 0, 0] } } ] } ] }
        """;

    internal SceneDocument(string name, IReadOnlyList<ObjectNode> roots)
    {
        Name = name;
        Roots = roots;
    }

    /// <summary>The document's name as errors quote it: a scene name, a template or a file.</summary>
    public string Name { get; }

    internal IReadOnlyList<ObjectNode> Roots { get; }

    public int RootCount => Roots.Count;

    /// <exception cref="DocumentException">The text is not a valid document.</exception>
    public static SceneDocument Parse(string json, string name) => DocumentReader.Parse(json, name);

    /// <summary>
    /// Reads a small document of its own on a pool thread, so the JSON reader's first use (its code, its set-up,
    /// some milliseconds) is paid before the first scene is read. Call it early at start; it returns at once.
    /// </summary>
    public static Task<SceneDocument> WarmUp() => Task.Run(static () => DocumentReader.Parse(WarmUpDocument, "warm-up"));
}
