namespace Velkor.Engine;

/// <summary>
/// The app's own packed resources: files in the player's resources directory, loaded by name without extension
/// ("MessageBox" finds "MessageBox.json" when a template is asked for). Loaded assets are kept and shared.
/// </summary>
public static class Resources
{
    sealed class Resolver : IAssetResolver
    {
        public static readonly Resolver Instance = new();

        public EngineObject? Resolve(string name, Type type) => Load(name, type);
    }

    static readonly Dictionary<(string, Type), EngineObject> Loaded = [];

    // Each runtime has its own resources directory and its own objects, so nothing loaded survives it.
    static Resources() => ClassWideReset.Register(Loaded.Clear);

    /// <summary>Resolves the asset references of a document from these resources, as the app's built-in scenes do.</summary>
    public static IAssetResolver AssetResolver => Resolver.Instance;

    public static T? Load<T>(string name) where T : EngineObject => (T?)Load(name, typeof(T));

    /// <summary>The resource of that name and type, or null (with a logged error) when there is none or it is bad.</summary>
    public static EngineObject? Load(string name, Type type)
    {
        var root = Runtime.Current.Paths.ResourcesDirectory;
        if (Loaded.TryGetValue((name, type), out var cached) && EngineObject.IsAlive(cached))
        {
            return cached;
        }
        if (!SafeNames.IsRelativePath(name))
        {
            Debug.LogError($"'{name}' is not a resource name: resource names are relative paths inside the resources directory.");
            return null;
        }
        foreach (var (_, extensions, decode) in AssetDecoders.For(type))
        {
            foreach (var extension in extensions)
            {
                var path = Path.Combine(root, name + extension);
                if (!File.Exists(path))
                {
                    continue;
                }
                try
                {
                    var asset = decode(Path.GetFileName(name), File.ReadAllBytes(path), Resolver.Instance);
                    Loaded[(name, type)] = asset;
                    return asset;
                }
                catch (Exception e) when (e is DocumentException or IOException or FormatException or InvalidDataException)
                {
                    Debug.LogError($"The resource '{name}' ({path}) could not be read: {e.Message}");
                    return null;
                }
            }
        }
        Debug.LogError($"There is no resource '{name}' of type {type.Name} in {root}.");
        return null;
    }
}
