namespace Velkor.Engine;

/// <summary>
/// Opens the body as an asset bundle: its index is read on the pool thread, and the bundle's scenes are offered to
/// the <see cref="SceneManager"/> on the main thread as the request completes.
/// </summary>
public sealed class AssetBundleDownloadHandler : MemoryDownloadHandler
{
    /// <summary>The open bundle once the request is done without error.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    internal override void Decode(byte[] data) => AssetBundle = AssetBundle.Read(BundleSource.FromMemory(data), AssetName);

    internal override void Complete(bool succeeded)
    {
        if (succeeded)
        {
            AssetBundle?.Activate();
        }
    }
}
