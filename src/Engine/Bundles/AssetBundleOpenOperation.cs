namespace Velkor.Engine;

/// <summary>A bundle being opened: the index is read on a pool thread, and the bundle's scenes become known on the
/// main thread as the operation completes. <see cref="AsyncOperation.Error"/> tells why an open failed.</summary>
public sealed class AssetBundleOpenOperation : AsyncOperation
{
    readonly Task<AssetBundle> _open;

    internal AssetBundleOpenOperation(Func<AssetBundle> open)
    {
        _open = Task.Run(open);
        Runtime.Current.Track(this);
    }

    /// <summary>The open bundle once the operation is done without error; null otherwise.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    protected internal override void Poll()
    {
        if (!_open.IsCompleted)
        {
            return;
        }
        if (_open.Exception?.InnerException is { } failure)
        {
            Complete(failure.Message);
            return;
        }
        AssetBundle = _open.Result;
        AssetBundle.Activate();
        Complete();
    }
}
