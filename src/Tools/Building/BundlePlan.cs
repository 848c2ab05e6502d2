namespace Velkor.Tools.Building;

/// <summary>
/// The bundles of a build in ordinal name order (a bundle's index in the manifest is its place here), each with its
/// assets and the indices of the bundles it depends on, and the asset directories the manifest lists.
/// </summary>
internal sealed class BundlePlan
{
    public sealed record Bundle(string Name, List<SourceAsset> Assets, SortedSet<int> Dependencies);

    BundlePlan(List<Bundle> bundles, List<string> directories)
    {
        Bundles = bundles;
        Directories = directories;
    }

    public List<Bundle> Bundles { get; }

    public List<string> Directories { get; }

    /// <param name="assets">Ordered by bundle, then name, as <see cref="AssetFolder.Read"/> gives them.</param>
    /// <exception cref="BuildException">Two assets share a name in one bundle, two scenes share a name, a bundle would
    /// take the manifest's name, or a document references an asset that is missing or ambiguous.</exception>
    public static BundlePlan Make(List<SourceAsset> assets)
    {
        var bundles = assets.GroupBy(a => a.Bundle)
            .Select(g => new Bundle(g.Key, [.. g], []))
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        CheckNames(bundles);
        var holders = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        for (var i = 0; i < bundles.Count; i++)
        {
            foreach (var asset in bundles[i].Assets.Where(a => !a.Kind.IsScene))
            {
                (holders.TryGetValue(asset.Name, out var list) ? list : holders[asset.Name] = []).Add(i);
            }
        }
        for (var i = 0; i < bundles.Count; i++)
        {
            foreach (var document in bundles[i].Assets.Where(a => a.Kind.IsDocument))
            {
                foreach (var name in AssetReferences.Of(document.FullName, File.ReadAllBytes(document.Path)))
                {
                    AddDependency(bundles, i, document, name, holders);
                }
            }
        }
        var directories = assets.Select(a => a.Directory).Distinct().Order(StringComparer.Ordinal).ToList();
        return new BundlePlan(bundles, directories);
    }

    static void CheckNames(List<Bundle> bundles)
    {
        var scenes = new Dictionary<string, SourceAsset>(StringComparer.Ordinal);
        foreach (var bundle in bundles)
        {
            if (bundle.Name == ContentBuild.ManifestBundle)
            {
                throw new BuildException($"{bundle.Assets[0].Directory} would be packed as {ContentBuild.ManifestBundle}, the manifest's own bundle; rename the folder.");
            }
            var names = new Dictionary<string, SourceAsset>(StringComparer.Ordinal);
            foreach (var asset in bundle.Assets)
            {
                if (!names.TryAdd(asset.Name, asset))
                {
                    throw new BuildException($"{asset.FullName} and {names[asset.Name].FullName} would both be '{asset.Name}' in {bundle.Name}; rename one.");
                }
                if (asset.Kind.IsScene && !scenes.TryAdd(asset.Name, asset))
                {
                    throw new BuildException($"{asset.FullName} and {scenes[asset.Name].FullName} are two scenes of one name; scenes are opened by name.");
                }
            }
        }
    }

    /// <summary>A reference is found in the document's own bundle first, as the engine looks it up; otherwise exactly
    /// one other bundle must hold an asset of that file name.</summary>
    static void AddDependency(List<Bundle> bundles, int from, SourceAsset document, string name, Dictionary<string, List<int>> holders)
    {
        if (!holders.TryGetValue(name, out var found))
        {
            if (name == document.Name)
            {
                throw new BuildException($"{document.FullName} references itself as the asset '{name}'; a scene is opened by name, never held as an asset.");
            }
            if (bundles.SelectMany(b => b.Assets).FirstOrDefault(a => a.Kind.IsScene && a.Name == name) is { } scene)
            {
                throw new BuildException($"{document.FullName} references the scene {scene.FullName} as the asset '{name}'; a scene is opened by name, never held as an asset.");
            }
            throw new BuildException($"{document.FullName} references the asset '{name}', which no folder of {AssetFolder.AssetsRoot} holds.");
        }
        if (found.Contains(from))
        {
            return;
        }
        if (found.Count > 1)
        {
            throw new BuildException($"{document.FullName} references '{name}', which several bundles hold " +
                $"({string.Join(", ", found.Select(i => bundles[i].Name))}); give the assets distinct names.");
        }
        bundles[from].Dependencies.Add(found[0]);
    }
}
