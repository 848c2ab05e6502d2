namespace Velkor.Engine;

/// <summary>A bundle being opened: the index is read on a pool thread, and the bundle's scenes become known on the
/// main thread as the operation completes. <see cref="AsyncOperation.Error"/> tells why an open failed.</summary>
public sealed class AssetBundleOpenOperation : BackgroundOperation<AssetBundle>
{
    internal AssetBundleOpenOperation(Func<AssetBundle> open)
        : base(open)
    {
    }

    /// <summary>The open bundle once the operation is done without error; null otherwise.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    // Never activated, so it offers no scenes yet; closing it frees its file on whichever thread the open ended on.
    private protected override void Discard(AssetBundle result) => result.Unload(true);

    private protected override void Take(AssetBundle result)
    {
        AssetBundle = result;
        AssetBundle.Activate();
        Complete();
    }
}
