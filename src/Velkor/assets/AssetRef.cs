namespace zarn;

/// <summary>One packed asset of the <see cref="Manifest"/>: its full path is <c>dirs[dir] + "/" + name</c>.</summary>
public sealed class AssetRef
{
    /// <summary>Index into the manifest's bundles of the bundle that holds the asset.</summary>
    public int bundle;

    /// <summary>Index into the manifest's directories.</summary>
    public int dir;

    /// <summary>The asset's file name, with extension.</summary>
    public string name = "";
}
