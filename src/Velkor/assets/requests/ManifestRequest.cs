using Velkor.Engine;

namespace zarn;

/// <summary>Loads the manifest from its own bundle and hands it to the asset manager; the bundle is closed again
/// at once. In development mode there is no manifest and the request is done at once.</summary>
public sealed class ManifestRequest : AssetRequest
{
    string _assetName = "";
    BundleRequest? _request;

    public override bool isDone => !string.IsNullOrEmpty(error) || loadState == LoadState.Loaded;

    public override float progress => loadState switch
    {
        LoadState.Loaded => 1,
        LoadState.LoadAssetBundle => _request?.progress ?? 0,
        _ => string.IsNullOrEmpty(error) ? 1 : 0,
    };

    public override void Load()
    {
        _assetName = Path.GetFileName(url);
        if (!Assets.runtimeMode)
        {
            loadState = LoadState.Loaded;
            return;
        }
        var bundleName = _assetName.Replace(".asset", Assets.Extension).ToLowerInvariant();
        _request = Assets.LoadBundleAsync(bundleName);
        _request!.completed = Request_completed;
        loadState = LoadState.LoadAssetBundle;
    }

    void Request_completed(AssetRequest request)
    {
        var bundle = (BundleRequest)request;
        bundle.completed = null;
        if (bundle.assetBundle is not { } opened)
        {
            error = "assetBundle == null";
            Debug.LogError($"The manifest bundle could not be opened: {bundle.error}");
        }
        else
        {
            Manifest? manifest = null;
            try
            {
                manifest = opened.LoadAsset(_assetName, typeof(Manifest)) as Manifest;
            }
            catch (InvalidDataException e)
            {
                Debug.LogError($"The manifest could not be read: {e.Message}");
            }
            if (manifest is null)
            {
                error = "manifest == null";
            }
            else
            {
                Assets.OnLoadManifest(manifest);
                opened.Unload(true);
                bundle.asset = null;
                // Spent: a later Initialize must open the manifest bundle anew, not be handed this empty request.
                Assets.ForgetBundle(bundle);
            }
        }
        loadState = LoadState.Loaded;
    }

    public override void Unload()
    {
        _request?.Release();
        _request = null;
    }
}
