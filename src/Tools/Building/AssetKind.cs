using Velkor.Engine;

namespace Velkor.Tools.Building;

/// <summary>
/// What a file of the game's asset folder is packed as, by its name: a scene document, or an asset of the engine
/// type it loads as by default. Documents (scenes and templates) may reference other assets by file name.
/// </summary>
internal sealed record AssetKind(Type? AssetType, bool IsScene, bool IsDocument)
{
    public const string TemplateSuffix = ".template.json";

    // Longest suffix first: ".scene.json" and ".template.json" before ".json". Pictures load as textures by default;
    // a sprite is made from the same bytes when asked for.
    static readonly (string Suffix, AssetKind Kind)[] Kinds =
    [
        (DirectorySceneSource.Suffix, new(null, IsScene: true, IsDocument: true)),
        (TemplateSuffix, new(typeof(TemplateObject), IsScene: false, IsDocument: true)),
        (".png", new(typeof(Texture2D), false, false)),
        (".jpg", new(typeof(Texture2D), false, false)),
        (".jpeg", new(typeof(Texture2D), false, false)),
        (".wav", new(typeof(AudioClip), false, false)),
        (".ttf", new(typeof(Font), false, false)),
        (".otf", new(typeof(Font), false, false)),
        (".txt", new(typeof(TextAsset), false, false)),
        (".bytes", new(typeof(TextAsset), false, false)),
        (".csv", new(typeof(TextAsset), false, false)),
        (".json", new(typeof(TextAsset), false, false)),
        (".xml", new(typeof(TextAsset), false, false)),
    ];

    /// <summary>The kind of a file name, or null when no engine type loads such files.</summary>
    public static AssetKind? Of(string fileName) =>
        Kinds.FirstOrDefault(k => fileName.EndsWith(k.Suffix, StringComparison.OrdinalIgnoreCase)).Kind;

    /// <summary>The suffixes the build packs, for messages.</summary>
    public static string Known => string.Join(", ", Kinds.Select(k => k.Suffix));
}
