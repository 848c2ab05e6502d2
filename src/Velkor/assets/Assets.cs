using System.Globalization;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// The asset manager: turns short asset names into full paths through the search paths and the manifest, opens
/// bundles with the bundles they depend on, and loads assets and scenes from them. Every load is a request cached
/// by its path, reference-counted, advanced once per frame and unloaded lazily: giving up the last reference
/// unloads nothing until a scene request has been unloaded or <see cref="Clear"/> has run. All state is
/// class-wide; the component on the scene object "Assets" only gives it its per-frame call. Main thread.
/// </summary>
public sealed partial class Assets : Behaviour
{
    public static readonly string ManifestAsset = "Assets/Manifest.asset";

    /// <summary>The file-name suffix of every asset bundle.</summary>
    public static readonly string Extension = AssetBundle.Suffix;

    /// <summary>Runtime mode (bundles from the manifest) when true; development mode (the loader) when false.</summary>
    public static bool runtimeMode = true;

    /// <summary>Development mode's loader: an asset by its full path and type, or none.</summary>
    public static Func<string, Type, EngineObject?>? loadDelegate;

    public const string TAG = "[Assets]";

    public static readonly int MAX_BUNDLES_PERFRAME = 0;

    static readonly string[] AssetUrlPrefixes = ["http://", "https://", "file://", "ftp://", "jar:file://"];
    static readonly string[] BundleUrlPrefixes = ["http://", "https://", "file://", "ftp://"];

    static readonly Dictionary<string, AssetRequest> _assets = new();
    static readonly List<AssetRequest> _loadingAssets = [];
    static readonly List<SceneAssetRequest> _scenes = [];
    static readonly List<AssetRequest> _unusedAssets = [];
    static readonly List<string> _searchPaths = [];
    static readonly Dictionary<string, BundleRequest> _bundles = new();
    static readonly List<BundleRequest> _loadingBundles = [];
    static readonly List<BundleRequest> _unusedBundles = [];
    static readonly List<BundleRequest> _toloadBundles = [];
    static readonly List<string> _activeVariants = [];
    static readonly Dictionary<string, string> _assetToBundles = new();
    static readonly Dictionary<string, string[]> _bundleToDependencies = new();

    static SceneAssetRequest? _runningScene;

    static Assets() => ClassWideReset.Register(Reset);

    /// <summary>Directory of the built-in bundles, ending in a directory separator.</summary>
    public static string? basePath { get; set; }

    /// <summary>Directory of updated bundles, ending in a directory separator; preferred over <see cref="basePath"/>.</summary>
    public static string? updatePath { get; set; }

    /// <summary>Places the manager in the app, forgets what an earlier manifest said, and starts loading the
    /// manifest. The request returned is done once the manifest has been applied; no reference is taken for it.</summary>
    public static ManifestRequest Initialize()
    {
        if (SceneObject.FindComponent<Assets>() is null)
        {
            var carrier = new SceneObject("Assets");
            carrier.AddComponent<Assets>();
            DontDestroyOnLoad(carrier);
        }
        if (string.IsNullOrEmpty(basePath))
        {
            basePath = Application.BuiltInResourcesDirectory + Path.DirectorySeparatorChar;
        }
        if (string.IsNullOrEmpty(updatePath))
        {
            updatePath = Application.DataDirectory + Path.DirectorySeparatorChar;
        }
        Clear();
        var request = new ManifestRequest { url = ManifestAsset };
        AddAssetRequest(request);
        return request;
    }

    /// <summary>Adds a directory tried, in the order added, for names that are not full paths of the manifest.</summary>
    public static void AddSearchPath(string path) => _searchPaths.Add(path);

    /// <summary>An asset loaded at once when a bundle holds it; a reference is taken for the caller.</summary>
    public static AssetRequest? LoadAsset(string path, Type type) => LoadAsset(path, type, false);

    public static AssetRequest? LoadAssetAsync(string path, Type type) => LoadAsset(path, type, true);

    public static void UnloadAsset(AssetRequest asset) => asset.Release();

    /// <summary>A new scene request; a single-mode load gives up the reference of the previous single-mode one.</summary>
    public static SceneAssetRequest? LoadSceneAsync(string path, bool additive)
    {
        if (string.IsNullOrEmpty(path))
        {
            Debug.LogError("invalid path");
            return null;
        }
        path = GetExistPath(path);
        var request = new SceneAssetAsyncRequest(path, additive);
        if (!additive)
        {
            _runningScene?.Release();
            _runningScene = request;
        }
        request.Load();
        request.Retain();
        _scenes.Add(request);
        return request;
    }

    public static void UnloadScene(SceneAssetRequest scene) => scene.Release();

    /// <summary>
    /// Development: the loose file at <paramref name="path"/> was saved again, so its cached request loads it anew
    /// for whoever asks next; what earlier callers hold stays as it was.
    /// </summary>
    public static void ReloadLooseFile(string path)
    {
        if (!runtimeMode && _assets.TryGetValue(path, out var request))
        {
            request.LoadAgain();
        }
    }

    public static BundleRequest? LoadBundle(string assetBundleName) => LoadBundle(assetBundleName, false);

    public static BundleRequest? LoadBundleAsync(string assetBundleName) => LoadBundle(assetBundleName, true);

    public static void UnloadBundle(BundleRequest bundle) => bundle.Release();

    /// <summary>Sorts out what nobody holds any more, unloads what is done, and forgets the search paths and the
    /// manifest. Requests still in use stay cached.</summary>
    public static void Clear()
    {
        if (_runningScene is not null)
        {
            _runningScene.Release();
            _runningScene = null;
        }
        RemoveUnusedAssets();
        UpdateAssets();
        UpdateBundles();
        _searchPaths.Clear();
        _activeVariants.Clear();
        _assetToBundles.Clear();
        _bundleToDependencies.Clear();
    }

    /// <summary>Every full asset path the manifest named.</summary>
    public static string[] GetAllAssetPaths() => [.. _assetToBundles.Keys];

    public static void Log(string s) => Debug.Log(string.Format(CultureInfo.InvariantCulture, "{0}{1}", TAG, s));

    /// <summary>Whether a bundle holds the asset at <paramref name="path"/>, and which; never in development mode.</summary>
    public static bool GetAssetBundleName(string path, out string? assetBundleName)
    {
        if (!runtimeMode)
        {
            assetBundleName = null;
            return false;
        }
        var found = _assetToBundles.TryGetValue(path, out var name);
        assetBundleName = name;
        return found;
    }

    /// <summary>Applies a manifest: variants, each bundle's dependencies by name, each asset's bundle.</summary>
    public static void OnLoadManifest(Manifest manifest)
    {
        _activeVariants.AddRange(manifest.activeVariants);
        var bundles = manifest.bundles;
        foreach (var bundle in bundles)
        {
            var deps = new List<string>(bundle.deps.Length);
            foreach (var dep in bundle.deps)
            {
                if (dep >= 0 && dep < bundles.Length)
                {
                    deps.Add(bundles[dep].name);
                }
                else
                {
                    Debug.LogError(string.Format(CultureInfo.InvariantCulture, "{0} dependency {1} not exist.", bundle.name, dep));
                }
            }
            _bundleToDependencies[bundle.name] = [.. deps];
        }
        foreach (var asset in manifest.assets)
        {
            if (asset.dir < 0 || asset.dir >= manifest.dirs.Length)
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "{0} dir {1} not exist.", asset.name, asset.dir));
                continue;
            }
            var path = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", manifest.dirs[asset.dir], asset.name);
            if (asset.bundle >= 0 && asset.bundle < bundles.Length)
            {
                _assetToBundles[path] = bundles[asset.bundle].name;
            }
            else
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "{0} bundle {1} not exist.", path, asset.bundle));
            }
        }
    }

    static AssetRequest? LoadAsset(string path, Type type, bool async)
    {
        if (string.IsNullOrEmpty(path))
        {
            Debug.LogError("invalid path");
            return null;
        }
        path = GetExistPath(path);
        if (_assets.TryGetValue(path, out var cached))
        {
            // Listed again, so the callbacks this caller adds run in the next update even if it finished long ago.
            cached.Retain();
            _loadingAssets.Add(cached);
            return cached;
        }
        AssetRequest request = GetAssetBundleName(path, out var bundleName)
            ? async ? new BundleAssetAsyncRequest(bundleName!) : new BundleAssetRequest(bundleName!)
            : HasPrefix(path, AssetUrlPrefixes) ? new WebAssetRequest()
            : new AssetRequest();
        request.url = path;
        request.assetType = type;
        AddAssetRequest(request);
        request.Retain();
        return request;
    }

    static void AddAssetRequest(AssetRequest request)
    {
        _assets.Add(request.url, request);
        _loadingAssets.Add(request);
        request.Load();
    }

    /// <summary>Whether a bundle holds the asset, by its path or below a search path; nothing is loaded or logged.</summary>
    public static bool Contains(string path) => FindPath(path) is not null;

    static string GetExistPath(string path)
    {
        if (FindPath(path) is { } found)
        {
            return found;
        }
        Debug.LogError("资源没有收集打包" + path);
        return path;
    }

    static string? FindPath(string path)
    {
        // The folder of loose files stands for the manifest: a short name is found below the search paths the same way.
        Func<string, bool> has = !runtimeMode && DevelopmentLoader.active is { } loose ? loose.Has : _assetToBundles.ContainsKey;
        if (has(path))
        {
            return path;
        }
        foreach (var searchPath in _searchPaths)
        {
            var candidate = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", searchPath, path);
            if (has(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>Drops from the caches every asset and bundle nobody holds, so the next load opens its file again.</summary>
    internal static void RemoveUnusedAssets()
    {
        foreach (var request in _assets.Values)
        {
            if (request.IsUnused())
            {
                _unusedAssets.Add(request);
            }
        }
        foreach (var request in _unusedAssets)
        {
            _assets.Remove(request.url);
        }
        foreach (var request in _bundles.Values)
        {
            if (request.IsUnused())
            {
                _unusedBundles.Add(request);
            }
        }
        foreach (var request in _unusedBundles)
        {
            _bundles.Remove(request.url);
        }
    }

    static void UpdateAssets()
    {
        for (var i = 0; i < _loadingAssets.Count;)
        {
            if (_loadingAssets[i].Update())
            {
                i++;
            }
            else
            {
                _loadingAssets.RemoveAt(i);
            }
        }
        if (_unusedAssets.Count > 0)
        {
            for (var i = 0; i < _unusedAssets.Count;)
            {
                var request = _unusedAssets[i];
                if (!request.isDone)
                {
                    i++;
                    continue;
                }
                request.Unload();
                _unusedAssets.RemoveAt(i);
            }
        }
        for (var i = 0; i < _scenes.Count;)
        {
            var request = _scenes[i];
            if (request.Update() || !request.IsUnused())
            {
                i++;
                continue;
            }
            _scenes.RemoveAt(i);
            request.Unload();
            RemoveUnusedAssets();
        }
    }

    static bool HasPrefix(string path, string[] prefixes)
    {
        foreach (var prefix in prefixes)
        {
            if (path.StartsWith(prefix, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    protected override void Update()
    {
        UpdateAssets();
        UpdateBundles();
    }

    /// <summary>A runtime's requests hold its objects and open files; they all go with it, and the next runtime
    /// starts in runtime mode with no paths set.</summary>
    static void Reset()
    {
        foreach (var request in _assets.Values.Concat(_unusedAssets).Concat(_scenes).Distinct())
        {
            request.Unload();
        }
        foreach (var request in _bundles.Values.Concat(_unusedBundles).Distinct())
        {
            request.Unload();
        }
        _assets.Clear();
        _loadingAssets.Clear();
        _scenes.Clear();
        _unusedAssets.Clear();
        _searchPaths.Clear();
        _bundles.Clear();
        _loadingBundles.Clear();
        _unusedBundles.Clear();
        _toloadBundles.Clear();
        _activeVariants.Clear();
        _assetToBundles.Clear();
        _bundleToDependencies.Clear();
        _runningScene = null;
        runtimeMode = true;
        loadDelegate = null;
        basePath = null;
        updatePath = null;
    }
}
