using Velkor.Engine;

namespace zarn;

/// <summary>
/// Development mode's loader on the desktop: the game runs from a folder of loose files instead of bundles. An
/// asset is read from its full path below the folder ("Assets/HotUpdateResources/UI/Logo.png"), a scene by its
/// name from the "&lt;name&gt;.scene.json" found below it, and the asset references of scenes and templates by
/// path or, failing that, by file name. Nothing outside the folder is ever read.
/// </summary>
public sealed class DevelopmentLoader : IAssetResolver, ISceneSource
{
    readonly string _root;

    static DevelopmentLoader() => ClassWideReset.Register(() => folder = null);

    public DevelopmentLoader(string folder)
    {
        _root = Path.GetFullPath(folder);
    }

    /// <summary>The folder the player was told to run the game from; setting it switches development mode on.</summary>
    public static string? folder { get; set; }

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
        return File.Exists(file) ? AssetDecoders.DecodeAs(type, Path.GetFileName(file), File.ReadAllBytes(file), this) : null;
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
