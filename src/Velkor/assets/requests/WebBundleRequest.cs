/*
 * Receives a bundle from a web address and takes it over when isDone is first read after the
 * transfer ends. Load starts the transfer unless the bundle name is refused, and Unload drops the
 * transfer before the base class closes the bundle.
 */
using Velkor.Engine;

namespace zarn;

/// <summary>A bundle at a web address, received into memory and opened there.</summary>
public sealed class WebBundleRequest : BundleRequest
{
    WebRequest? _request;

    public override string? error
    {
        get => _request?.Error ?? base.error;
        set => base.error = value;
    }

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
            }
            // Reached after Unload, which clears the request: reporting done keeps a poller from
            // waiting for ever.
            if (_request is null)
            {
                return true;
            }
            if (_request.IsDone && loadState == LoadState.LoadAssetBundle)
            {
                asset = (_request.Handler as AssetBundleDownloadHandler)?.AssetBundle;
                loadState = LoadState.Loaded;
            }
            return _request.IsDone;
        }
    }

    public override float progress => _request?.DownloadProgress ?? 0;

    public override void Load()
    {
        if (Refused())
        {
            // Refused has already set the error; left in Init, isDone would stay false.
            loadState = LoadState.Loaded;
            return;
        }
        _request = new WebRequest(url, new AssetBundleDownloadHandler()).Send();
        loadState = LoadState.LoadAssetBundle;
    }

    public override void Unload()
    {
        _request?.Dispose();
        _request = null;
        loadState = LoadState.Unload;
        base.Unload();
    }
}
