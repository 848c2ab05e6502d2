namespace Velkor.Engine;

/// <summary>An asset being read and decoded from a bundle on a pool thread.</summary>
public sealed class AssetLoadOperation : AsyncOperation
{
    readonly Task<EngineObject?> _load;
    readonly string _missing;

    internal AssetLoadOperation(AssetBundle bundle, string name, Type type)
    {
        _missing = $"The asset bundle '{bundle.Name}' has no asset '{name}' that can be read as {type.Name}.";
        _load = Task.Run(() => bundle.LoadAsset(name, type));
        Runtime.Current.Track(this);
    }

    /// <summary>The asset once the operation is done without error; null otherwise.</summary>
    public EngineObject? Asset { get; private set; }

    protected internal override void Poll()
    {
        if (!_load.IsCompleted)
        {
            return;
        }
        if (_load.Exception?.InnerException is { } failure)
        {
            Complete(failure.Message);
            return;
        }
        Asset = _load.Result;
        Complete(Asset is null ? _missing : null);
    }
}
