using Velkor.Engine;

namespace zarn;

/// <summary>
/// A scene opened at once, from its bundle (opened at once too) or, when no bundle holds it, from the scenes the
/// engine knows by name. A single-mode scene stays until the next single-mode load replaces it; an additive one
/// is closed when the request is unloaded.
/// </summary>
public class SceneAssetRequest : AssetRequest
{
    public readonly LoadSceneMode loadSceneMode;

    /// <summary>The scene's name: the file name of its path without the scene document's suffix.</summary>
    public readonly string sceneName;

    public string? assetBundleName;

    public BundleRequest? bundle;

    public SceneAssetRequest(string path, bool addictive)
    {
        url = path;
        Assets.GetAssetBundleName(url, out assetBundleName);
        sceneName = SceneNameOf(url);
        loadSceneMode = addictive ? LoadSceneMode.Additive : LoadSceneMode.Single;
    }

    public override void Load()
    {
        try
        {
            if (string.IsNullOrEmpty(assetBundleName))
            {
                SceneManager.LoadScene(sceneName, loadSceneMode);
                loadState = LoadState.LoadAsset;
                return;
            }
            bundle = Assets.LoadBundle(assetBundleName);
            if (bundle is null)
            {
                return;
            }
            // A scene whose bundle failed is not opened, and the request says why.
            if (bundle.FirstError() is { } failure)
            {
                error = failure;
                return;
            }
            if (SceneManager.LoadScene(sceneName, loadSceneMode) is null)
            {
                error = NotInBundle();
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            error = e.Message;
            loadState = LoadState.Loaded;
        }
    }

    public override void Unload()
    {
        bundle?.Release();
        if (loadSceneMode == LoadSceneMode.Additive && SceneManager.IsLoaded(sceneName))
        {
            SceneManager.UnloadSceneAsync(sceneName);
        }
        bundle = null;
    }

    private protected string NotInBundle() => $"The asset bundle '{assetBundleName}' holds no scene '{sceneName}'.";

    static string SceneNameOf(string path)
    {
        var file = Path.GetFileName(path);
        // The build takes a scene document by its suffix in any letter case and names the scene without it.
        return file.EndsWith(DirectorySceneSource.Suffix, StringComparison.OrdinalIgnoreCase)
            ? file[..^DirectorySceneSource.Suffix.Length]
            : Path.GetFileNameWithoutExtension(file);
    }
}
