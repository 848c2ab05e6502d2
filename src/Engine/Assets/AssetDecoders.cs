using System.Collections.Concurrent;

namespace Velkor.Engine;

/// <summary>
/// How asset files become engine objects, by asset type and file extension. The app's packed resources and asset
/// bundles both decode through here; subsystems register the kinds they bring (textures, audio…).
/// </summary>
public static class AssetDecoders
{
    /// <summary>Makes an asset from a file's name and bytes; <paramref name="assets"/> resolves what it references.</summary>
    public delegate EngineObject Decode(string name, byte[] bytes, IAssetResolver? assets);

    static readonly ConcurrentDictionary<Type, (string[] Extensions, Decode Decode)> ByType = new();

    static AssetDecoders()
    {
        Register<TextAsset>([".txt", ".bytes", ".csv", ".json", ".xml"], (name, bytes, _) => new TextAsset(name, bytes));
        Register<TemplateObject>([".template.json", ".json"],
            (name, bytes, assets) => TemplateObject.Parse(name, new TextAsset(name, bytes).Text, assets));
        // A picture's pixels follow on the pool: a full-screen one takes a hundred milliseconds to decode, which
        // would otherwise stop the frames of whoever loads it.
        Register<Texture2D>([".png", ".jpg", ".jpeg"], (name, bytes, _) => Texture2D.DecodeInBackground(name, bytes));
        Register<Sprite>([".png", ".jpg", ".jpeg"], (name, bytes, _) => Sprite.Of(Texture2D.DecodeInBackground(name, bytes)));
        Register<Font>([".ttf", ".otf"], (name, bytes, _) => new Font(name, bytes));
        Register<AudioClip>([".wav"], (name, bytes, _) => AudioClip.DecodeWav(name, bytes));
    }

    public static void Register<T>(string[] extensions, Decode decode) where T : EngineObject =>
        ByType[typeof(T)] = (extensions, decode);

    /// <summary>A file's bytes decoded as <paramref name="type"/> by the file's extension; null when no decoder fits.</summary>
    /// <exception cref="InvalidDataException">The bytes do not hold what the extension says (and other errors of the decoder).</exception>
    public static EngineObject? DecodeAs(Type type, string fileName, byte[] bytes, IAssetResolver? assets)
    {
        foreach (var (_, extensions, decode) in For(type))
        {
            if (extensions.Any(x => fileName.EndsWith(x, StringComparison.OrdinalIgnoreCase)))
            {
                return decode(fileName, bytes, assets);
            }
        }
        return null;
    }

    /// <summary>The asset types that can stand for a request of <paramref name="requested"/>, with their extensions.</summary>
    internal static IEnumerable<(Type Type, string[] Extensions, Decode Decode)> For(Type requested)
    {
        foreach (var (type, (extensions, decode)) in ByType)
        {
            if (requested.IsAssignableFrom(type))
            {
                yield return (type, extensions, decode);
            }
        }
    }
}
