namespace Velkor.Engine;

/// <summary>
/// Resolves the asset references of a bundle's documents: in the bundle itself first, then in its dependencies and
/// theirs, each bundle asked once. Bundles that have been unloaded hold nothing.
/// </summary>
internal sealed class BundleAssetResolver(AssetBundle bundle) : IAssetResolver
{
    public EngineObject? Resolve(string name, Type type)
    {
        var asked = new HashSet<AssetBundle>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<AssetBundle>();
        pending.Push(bundle);
        while (pending.TryPop(out var next))
        {
            if (!asked.Add(next) || !next.IsOpen)
            {
                continue;
            }
            if (next.LoadAsset(name, type) is { } asset)
            {
                return asset;
            }
            for (var i = next.Dependencies.Count - 1; i >= 0; i--)
            {
                pending.Push(next.Dependencies[i]);
            }
        }
        return null;
    }
}
