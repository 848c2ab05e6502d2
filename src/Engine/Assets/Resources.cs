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

    /// <summary>Pictures being read on the pool, by name.</summary>
    static readonly Dictionary<string, Task<ResourceFile?>> Prefetched = [];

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
#pragma warning disable RS0030 // the prefetch is waited for rather than the file read twice
        var file = type == typeof(Texture2D) && Prefetched.Remove(name, out var reading) ? reading.GetAwaiter().GetResult() : null;
#pragma warning restore RS0030
        if (file is null)
        {
            if (!SafeNames.IsRelativePath(name))
            {
                Debug.LogError($"'{name}' is not a resource name: resource names are relative paths inside the resources directory.");
                return null;
            }
            file = Read(root, name, type);
        }
        if (file is null)
        {
            Debug.LogError($"There is no resource '{name}' of type {type.Name} in {root}.");
            return null;
        }
        if (file.Asset is null)
        {
            Debug.LogError($"The resource '{name}' ({file.Path}) could not be read: {file.Error}");
            return null;
        }
        Loaded[(name, type)] = file.Asset;
        return file.Asset;
    }

    /// <summary>A resource's file and what it decoded to, or why it could not be read.</summary>
    sealed record ResourceFile(string Path, EngineObject? Asset, string? Error);

    /// <summary>The first file of the name with an extension of the type, decoded; null when there is none. Any thread.</summary>
    static ResourceFile? Read(string root, string name, Type type)
    {
        foreach (var (_, extensions, decode) in AssetDecoders.For(type))
        {
            foreach (var extension in extensions)
            {
                var path = SafeNames.Join(root, name + extension);
                if (!File.Exists(path))
                {
                    continue;
                }
                try
                {
                    return new ResourceFile(path, decode(Path.GetFileName(name), File.ReadAllBytes(path), Resolver.Instance), null);
                }
                catch (Exception e) when (e is DocumentException or IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
                {
                    return new ResourceFile(path, null, e.Message);
                }
            }
        }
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
            // Finding the file is left to the pool too: the first look at the decoders loads their types. Pictures
            // decode their pixels on the pool after that.
            Prefetched[name] = Task.Run(() => Read(root, name, typeof(Texture2D)));
        }
    }
}
