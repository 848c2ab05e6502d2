using Velkor.Engine;

namespace zarn;

/// <summary>
/// Development mode's loader on the desktop: the game runs from a folder of loose files instead of bundles. An
/// asset is read from its full path below the folder ("Assets/HotUpdateResources/UI/Logo.png"), a scene by its
/// name from the "&lt;name&gt;.scene.json" found below it, and the asset references of scenes and templates by
/// path or, failing that, by file name. Nothing outside the folder is ever read. The pictures it decodes are
/// remembered by path, so a picture saved again can be swapped into the textures already drawn.
/// </summary>
public sealed class DevelopmentLoader : IAssetResolver, ISceneSource
{
    readonly string _root;

    // Weak, so a picture nobody draws any more is not kept alive for a swap that may never come.
    readonly Dictionary<string, List<WeakReference<Texture2D>>> _pictures = new(StringComparer.Ordinal);

    // Pictures deleted while something drew them: their textures are gone, so only a reload draws them again.
    readonly HashSet<string> _dropped = new(StringComparer.Ordinal);

    static DevelopmentLoader() => ClassWideReset.Register(() => (folder, active) = (null, null));

    public DevelopmentLoader(string folder)
    {
        _root = Path.GetFullPath(folder);
    }

    /// <summary>The folder the player was told to run the game from; setting it switches development mode on.</summary>
    public static string? folder { get; set; }

    /// <summary>The loader <see cref="Use"/> put in place; null outside development mode.</summary>
    public static DevelopmentLoader? active { get; private set; }

    /// <summary>Switches the asset manager to development mode, loading from <see cref="folder"/> when one is set.</summary>
    public static void Use()
    {
        Assets.runtimeMode = false;
        if (folder is null)
        {
            Debug.LogWarning("Development mode without a folder of loose files: every asset will be missing.");
            return;
        }
        var loader = new DevelopmentLoader(folder);
        active = loader;
        Assets.loadDelegate = loader.Load;
        SceneManager.AddSource(loader);
        Assets.Log($" development mode: assets and scenes from {loader._root}");
    }

    /// <summary>The asset at <paramref name="path"/> below the folder as <paramref name="type"/>; none when there is
    /// no such file or no decoder for its kind.</summary>
    public EngineObject? Load(string path, Type type)
    {
        if (!SafeNames.IsRelativePath(path))
        {
            return null;
        }
        var file = SafeNames.Join(_root, path);
        var asset = File.Exists(file) ? AssetDecoders.DecodeAs(type, Path.GetFileName(file), File.ReadAllBytes(file), this) : null;
        if ((asset as Texture2D ?? (asset as Sprite)?.Texture) is { } picture)
        {
            Remember(path, picture);
        }
        return asset;
    }

    /// <summary>Whether there is a file at <paramref name="path"/> below the folder.</summary>
    public bool Has(string path) => SafeNames.IsRelativePath(path) && File.Exists(SafeNames.Join(_root, path));

    /// <summary>
    /// Puts the new pixels of the picture at <paramref name="path"/> into every texture decoded from it that is still
    /// alive, so what draws them shows the new picture from the next frame on. False when that cannot be done in
    /// place: the picture changed its size (a sprite's rectangle would no longer fit), or it cannot be decoded.
    /// </summary>
    public bool SwapPicture(string path)
    {
        if (_dropped.Remove(path))
        {
            return false;
        }
        if (!_pictures.TryGetValue(path, out var decoded))
        {
            return true;
        }
        var textures = Alive(decoded);
        if (textures.Count == 0)
        {
            return true;
        }
        Texture2D fresh;
        try
        {
            fresh = Texture2D.Decode(Path.GetFileName(path), File.ReadAllBytes(SafeNames.Join(_root, path)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogError($"{path} could not be swapped in: {e.Message}");
            return false;
        }
        if (textures.Any(t => t.Width != fresh.Width || t.Height != fresh.Height))
        {
            return false;
        }
        foreach (var texture in textures)
        {
            texture.SetPixels((byte[])fresh.Pixels.Clone());
        }
        return true;
    }

    /// <summary>
    /// The picture at <paramref name="path"/> was deleted: every texture decoded from it that is still alive is
    /// destroyed, so what draws one shows what it shows without a picture (an image its plain colour) until the
    /// picture is back. False when nothing drew it.
    /// </summary>
    public bool DropPicture(string path)
    {
        if (!_pictures.Remove(path, out var decoded))
        {
            return false;
        }
        var alive = Alive(decoded);
        alive.ForEach(EngineObject.Destroy);
        if (alive.Count > 0)
        {
            _dropped.Add(path);
        }
        return alive.Count > 0;
    }

    /// <summary>The textures of <paramref name="decoded"/> still alive; the others leave the list.</summary>
    static List<Texture2D> Alive(List<WeakReference<Texture2D>> decoded)
    {
        decoded.RemoveAll(w => !w.TryGetTarget(out var t) || !EngineObject.IsAlive(t));
        return decoded.Select(w => w.TryGetTarget(out var t) ? t : null).OfType<Texture2D>().ToList();
    }

    void Remember(string path, Texture2D picture)
    {
        if (!_pictures.TryGetValue(path, out var decoded))
        {
            _pictures[path] = decoded = [];
        }
        decoded.Add(new WeakReference<Texture2D>(picture));
    }

    public EngineObject? Resolve(string name, Type type) =>
        Load(name, type) ?? (FindByFileName(Path.GetFileName(name)) is { } path ? Load(path, type) : null);

    public SceneSourceEntry? Find(string sceneName)
    {
        if (FindByFileName(sceneName + DirectorySceneSource.Suffix) is not { } path)
        {
            return null;
        }
        var file = SafeNames.Join(_root, path);
        return new SceneSourceEntry(sceneName, () => File.ReadAllText(file), this);
    }

    /// <summary>The first file of that name below the folder, in ordinal order of paths, relative to the folder.</summary>
    string? FindByFileName(string fileName)
    {
        // Wildcards would make the search match other files than the one named.
        if (!SafeNames.IsFileName(fileName) || fileName.IndexOfAny(['*', '?']) >= 0 || !Directory.Exists(_root))
        {
            return null;
        }
        return Directory.EnumerateFiles(_root, fileName, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_root, f).Replace('\\', '/'))
            .Where(f => Path.GetFileName(f) == fileName)
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();
    }
}
