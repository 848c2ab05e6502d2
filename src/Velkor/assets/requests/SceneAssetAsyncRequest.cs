using Velkor.Core;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// A scene opened over several frames: its bundle and the bundles it depends on open first (0.3 of the progress),
/// then the engine loads the scene (0.7). A scene in no bundle is loaded by name at once.
/// </summary>
public sealed class SceneAssetAsyncRequest : SceneAssetRequest
{
    SceneLoadOperation? _request;

    public SceneAssetAsyncRequest(string path, bool addictive)
        : base(path, addictive)
    {
    }

    public override bool isDone
    {
        get
        {
            switch (loadState)
            {
                case LoadState.LoadAssetBundle:
                    if (bundle is null)
                    {
                        error ??= "assetBundle == null";
                        return true;
                    }
                    var opened = bundle.DoneWithDependencies();
                    // The scene is not loaded, and the request carries the failing bundle's error, so that
                    // callers can tell this from success.
                    if (bundle.FirstError() is { } failure)
                    {
                        error ??= failure;
                        return true;
                    }
                    if (!opened)
                    {
                        return false;
                    }
                    StartSceneLoad();
                    return loadState == LoadState.Loaded || SceneLoaded();
                case LoadState.LoadAsset:
                    return SceneLoaded();
                case LoadState.Loaded:
                    return true;
                default:
                    return false;
            }
        }
    }

    public override float progress
    {
        get
        {
            var scene = _request?.Progress ?? 0;
            if (string.IsNullOrEmpty(assetBundleName))
            {
                return scene;
            }
            var bundles = bundle?.ProgressWithDependencies() ?? 0;
            return 0.3f * bundles + (_request is null ? 0 : 0.7f * scene);
        }
    }

    public override void Load()
    {
        if (string.IsNullOrEmpty(assetBundleName))
        {
            StartSceneLoad();
            return;
        }
        bundle = Assets.LoadBundleAsync(assetBundleName);
        loadState = LoadState.LoadAssetBundle;
    }

    void StartSceneLoad()
    {
        StartupTrace.Mark($"scene {sceneName}: its bundles are open");
        try
        {
            _request = SceneManager.LoadSceneAsync(sceneName, loadSceneMode);
            loadState = LoadState.LoadAsset;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            error = e.Message;
            loadState = LoadState.Loaded;
        }
    }

    /// <summary>Done when the engine's load is done or it started none (a name it does not know: an error when the
    /// manifest put the scene in a bundle, as the bundle then does not hold what the manifest says).</summary>
    bool SceneLoaded()
    {
        if (_request is { IsDone: false })
        {
            return false;
        }
        if (!string.IsNullOrEmpty(_request?.Error))
        {
            error ??= _request.Error;
        }
        else if (_request is null && !string.IsNullOrEmpty(assetBundleName))
        {
            error ??= NotInBundle();
        }
        loadState = LoadState.Loaded;
        return true;
    }

    public override void Unload()
    {
        base.Unload();
        _request = null;
    }
}
