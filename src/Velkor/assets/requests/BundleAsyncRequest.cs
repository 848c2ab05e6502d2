using System.Globalization;
using Velkor.Engine;

namespace zarn;

/// <summary>Opens a bundle file over several frames; the index is read on a pool thread.</summary>
public sealed class BundleAsyncRequest : BundleRequest
{
    AssetBundleOpenOperation? _request;

    public override bool isDone
    {
        get
        {
            switch (loadState)
            {
                case LoadState.Init:
                    return false;
                case LoadState.Loaded:
                    return true;
                case LoadState.LoadAssetBundle when _request!.IsDone:
                    asset = _request.AssetBundle;
                    if (asset is null)
                    {
                        error = string.Format(CultureInfo.InvariantCulture, "unable to load assetBundle:{0}", url);
                        Assets.OnBundleFailed(this);
                    }
                    loadState = LoadState.Loaded;
                    break;
            }
            return _request?.IsDone ?? true;
        }
    }

    public override float progress => _request?.Progress ?? 0;

    public override void Load()
    {
        // An open that cannot start is done at once with its error, so nothing waits on it for ever.
        if (Refused())
        {
            loadState = LoadState.Loaded;
            return;
        }
        _request = Versions.LoadAssetBundleFromFileAsync(url);
        loadState = LoadState.LoadAssetBundle;
    }

    public override void Unload()
    {
        // An open still running hands its bundle to nobody: it is closed as soon as it ends.
        _request?.Cancel();
        _request = null;
        loadState = LoadState.Unload;
        base.Unload();
    }
}
