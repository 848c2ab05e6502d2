/*
 * Downloads one asset from a web address and hands it over as an asset, a text or bytes. Load
 * picks the download handler from assetType and sends the request. The result is moved out of the
 * handler by the isDone getter, so it appears only once a caller polls isDone after the transfer
 * has ended.
 */
using Velkor.Engine;

namespace zarn;

/// <summary>An asset at a web address: a texture, a WAV audio clip, a text, or else the received bytes.</summary>
public sealed class WebAssetRequest : AssetRequest
{
    WebRequest? _www;

    public override string? error
    {
        // A transfer error hides one stored on the request; before Load only the stored one can
        // show.
        get => _www?.Error ?? base.error;
        set => base.error = value;
    }

    public override bool isDone
    {
        get
        {
            if (loadState != LoadState.LoadAsset)
            {
                return loadState != LoadState.Init;
            }
            // A failed transfer counts as done but fills in no result, and loadState stays at
            // LoadAsset.
            if (!string.IsNullOrEmpty(_www!.Error))
            {
                return true;
            }
            if (!_www.IsDone)
            {
                return false;
            }
            switch (_www.Handler)
            {
                case TextureDownloadHandler texture:
                    asset = texture.Texture;
                    break;
                case AudioClipDownloadHandler audio:
                    asset = audio.AudioClip;
                    break;
                // This guarded case must precede the next one, since texts and raw bytes share the
                // same handler type.
                case MemoryDownloadHandler memory when assetType == typeof(TextAsset):
                    text = memory.Text;
                    break;
                case MemoryDownloadHandler memory:
                    bytes = memory.Data;
                    break;
            }
            loadState = LoadState.Loaded;
            return true;
        }
    }

    public override float progress => _www?.DownloadProgress ?? 0;

    public override void Load()
    {
        DownloadHandler handler = assetType == typeof(AudioClip) ? new AudioClipDownloadHandler()
            : assetType == typeof(Texture2D) ? new TextureDownloadHandler()
            : new MemoryDownloadHandler();
        _www = new WebRequest(url, handler).Send();
        loadState = LoadState.LoadAsset;
    }

    public override void Unload()
    {
        if (asset is not null)
        {
            EngineObject.DestroyImmediate(asset);
            asset = null;
        }
        _www?.Dispose();
        text = null;
        bytes = null;
    }
}
