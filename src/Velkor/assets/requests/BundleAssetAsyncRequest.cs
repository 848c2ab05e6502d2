/*
 * Loads one asset through a small state machine that moves on only when isDone is read, by the
 * manager's update or by a routine that yields the request. Load asks for the bundle and sets
 * LoadAssetBundle; isDone starts the asset read once the bundles are ready, and Finished stores
 * the result. Unload can come at any stage and gives the bundle reference back.
 */
using Velkor.Engine;

namespace zarn;

/// <summary>An asset from its bundle over several frames: the bundle and its dependencies open first (weighing 0.3
/// of the progress), then the asset is read and decoded on a pool thread (0.7).</summary>
public sealed class BundleAssetAsyncRequest : BundleAssetRequest
{
    AssetLoadOperation? _request;

    public BundleAssetAsyncRequest(string bundle)
        : base(bundle)
    {
    }

    public override bool isDone
    {
        get
        {
            // The state is tested too because bundle is also null before Load and after Unload,
            // where that is no error.
            if (bundle is null && loadState == LoadState.LoadAssetBundle)
            {
                error ??= "assetBundle == null";
            }
            if (error is not null || bundle?.FirstError() is not null)
            {
                return true;
            }
            switch (loadState)
            {
                case LoadState.LoadAssetBundle:
                    var ready = bundle!.DoneWithDependencies();
                    // Asked again because an error may have come up during the poll just made; it
                    // ends the request before the opened bundle is used.
                    if (bundle.FirstError() is not null)
                    {
                        return true;
                    }
                    if (!ready)
                    {
                        return false;
                    }
                    if (bundle.assetBundle is not { } opened)
                    {
                        error = "assetBundle == null";
                        return true;
                    }
                    _request = opened.LoadAssetAsync(assetName, assetType);
                    loadState = LoadState.LoadAsset;
                    // Checked in the same poll, so a read that is already complete costs no extra
                    // frame.
                    return Finished();
                case LoadState.LoadAsset:
                    return Finished();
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
            var bundles = bundle?.ProgressWithDependencies() ?? 0;
            // With the bundles open and the asset half read this is 0.3 + 0.35 = 0.65.
            return 0.3f * bundles + (_request is null ? 0 : 0.7f * _request.Progress);
        }
    }

    public override void Load()
    {
        bundle = Assets.LoadBundleAsync(assetBundleName);
        loadState = LoadState.LoadAssetBundle;
    }

    bool Finished()
    {
        if (!_request!.IsDone)
        {
            return false;
        }
        asset = _request.Asset;
        if (asset is null)
        {
            error = _request.Error;
        }
        // Set after a failed read as well, so later polls answer without asking the operation
        // again.
        loadState = LoadState.Loaded;
        return true;
    }

    public override void Unload()
    {
        // The manager's Reset unloads requests whether done or not, so the read may still be
        // running.
        _request?.Cancel();
        _request = null;
        loadState = LoadState.Unload;
        bundle?.Release();
        bundle = null;
        asset = null;
    }
}
