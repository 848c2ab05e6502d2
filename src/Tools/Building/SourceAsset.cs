namespace Velkor.Tools.Building;

/// <summary>One file of the game's asset folder: where it lies, its asset directory ("Assets/HotUpdateResources/UI")
/// and file name as the manifest records them, what it packs as, and the bundle the rule puts it in.</summary>
internal sealed record SourceAsset(string Path, string Directory, string Name, AssetKind Kind, string Bundle)
{
    /// <summary>The asset's full path, as the manifest gives it and errors name it.</summary>
    public string FullName => Directory + "/" + Name;
}
