using Velkor.Engine;

namespace zarn;

/// <summary>An asset loaded at once from its bundle, which is opened at once too. The asset is looked up in the
/// bundle by its file name alone.</summary>
public class BundleAssetRequest : AssetRequest
{
    /// <summary>The name of the bundle that holds the asset.</summary>
    public readonly string assetBundleName;

    public BundleRequest? bundle;

    public BundleAssetRequest(string bundle)
    {
        assetBundleName = bundle;
    }

    /// <summary>The asset's name inside its bundle.</summary>
    private protected string assetName => Path.GetFileName(url);

    public override void Load()
    {
        bundle = Assets.LoadBundle(assetBundleName);
        // A bundle that could not be opened leaves nothing to load from: the request ends with the reason.
        if (bundle?.assetBundle is not { } opened)
        {
            error = bundle?.error ?? "assetBundle == null";
            return;
        }
        try
        {
            asset = opened.LoadAsset(assetName, assetType);
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return;
        }
        if (asset is null)
        {
            error = $"The asset bundle '{assetBundleName}' has no asset '{assetName}' that can be read as {assetType.Name}.";
        }
    }

    public override void Unload()
    {
        // The asset itself goes when its bundle is unloaded.
        bundle?.Release();
        bundle = null;
        asset = null;
    }
}
