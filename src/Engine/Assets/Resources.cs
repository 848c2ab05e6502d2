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

    /// <summary>Pictures being decoded on the pool, by name, and where their files lie.</summary>
    static readonly Dictionary<string, (string Path, Task<Texture2D> Decoding)> Prefetched = [];

    // Each runtime has its own resources directory and its own objects, so nothing loaded survives it.
    static Resources() => ClassWideReset.Register(() =>
    {
        Loaded.Clear();
        Prefetched.Clear();
    });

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
        if (type == typeof(Texture2D) && Prefetched.Remove(name, out var prefetched))
        {
            return TakePrefetched(name, prefetched.Path, prefetched.Decoding);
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

    /// <summary>
    /// Starts reading the named pictures on the pool, so that a scene built next neither decodes them on the main
    /// thread nor waits for them: it gets each texture as soon as its file is read, and the pixels follow while the
    /// first frames run (a full-screen picture takes tens of milliseconds). A name that is not a picture file here is
    /// left to <see cref="Load"/>, which reports it.
    /// </summary>
    public static void PrefetchTextures(params string[] names)
    {
        var root = Runtime.Current.Paths.ResourcesDirectory;
        foreach (var name in names)
        {
            if (Prefetched.ContainsKey(name) || Loaded.ContainsKey((name, typeof(Texture2D))) || !SafeNames.IsRelativePath(name))
            {
                continue;
            }
            var path = AssetDecoders.For(typeof(Texture2D)).SelectMany(decoder => decoder.Extensions)
                .Select(extension => Path.Combine(root, name + extension)).FirstOrDefault(File.Exists);
            if (path is not null)
            {
                var fileName = Path.GetFileName(name);
                Prefetched[name] = (path, Task.Run(() => Texture2D.DecodeInBackground(fileName, File.ReadAllBytes(path))));
            }
        }
    }

    static Texture2D? TakePrefetched(string name, string path, Task<Texture2D> decoding)
    {
        try
        {
            var texture = decoding.GetAwaiter().GetResult();
            Loaded[(name, typeof(Texture2D))] = texture;
            return texture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogError($"The resource '{name}' ({path}) could not be read: {e.Message}");
            return null;
        }
    }
}
