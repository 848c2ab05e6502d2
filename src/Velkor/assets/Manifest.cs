using Velkor.Engine;

namespace zarn;

/// <summary>
/// What the content build packed: every asset with the bundle that holds it, every bundle with the bundles it
/// depends on. Stored as the data asset "Manifest.asset" in the bundle "manifest" + the bundle suffix.
/// </summary>
public sealed class Manifest : DataAsset
{
    /// <summary>Bundle names with a variant, each "base.variant".</summary>
    public string[] activeVariants = [];

    public AssetRef[] assets = [];

    /// <summary>A bundle is referred to by its index in this array.</summary>
    public BundleRef[] bundles = [];

    /// <summary>Directory paths; an asset refers to its directory by index.</summary>
    public string[] dirs = [];
}
