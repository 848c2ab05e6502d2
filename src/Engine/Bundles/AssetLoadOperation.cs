namespace Velkor.Engine;

/// <summary>An asset being read and decoded from a bundle on a pool thread.</summary>
public sealed class AssetLoadOperation : BackgroundOperation<EngineObject?>
{
    readonly string _missing;

    internal AssetLoadOperation(AssetBundle bundle, string name, Type type)
        : base(() => bundle.LoadAsset(name, type))
    {
        _missing = $"The asset bundle '{bundle.Name}' has no asset '{name}' that can be read as {type.Name}.";
    }

    /// <summary>The asset once the operation is done without error; null otherwise.</summary>
    public EngineObject? Asset { get; private set; }

    private protected override void Take(EngineObject? result)
    {
        Asset = result;
        Complete(Asset is null ? _missing : null);
    }
}
