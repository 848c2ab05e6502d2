using Velkor.Engine;

namespace zarn;

/// <summary>
/// Opens a bundle file at once, through the resource disk's opener, so bundles packed in the disk are read in
/// place. Holds one reference to each of its <see cref="dependencies"/>.
/// </summary>
public class BundleRequest : AssetRequest
{
    /// <summary>The bundles this one depends on, in load order.</summary>
    public readonly List<BundleRequest> dependencies = [];

    /// <summary>The bundle's name as the manifest gives it, checked before a file is opened for it.</summary>
    internal string assetBundleName = "";

    /// <summary>The opened bundle; none when <see cref="AssetRequest.asset"/> holds anything else.</summary>
    public AssetBundle? assetBundle
    {
        get => asset as AssetBundle;
        set => asset = value;
    }

    public override void Load()
    {
        if (Refused())
        {
            return;
        }
        asset = Versions.LoadAssetBundleFromFile(url);
        if (asset is null)
        {
            error = url + " LoadFromFile failed.";
            Assets.OnBundleFailed(this);
        }
    }

    public override void Unload()
    {
        assetBundle?.Unload(true);
        asset = null;
    }

    /// <summary>A name from the manifest that could reach outside the bundle directories opens nothing.</summary>
    private protected bool Refused()
    {
        if (SafeNames.IsRelativePath(assetBundleName))
        {
            return false;
        }
        Debug.LogError($"\"{assetBundleName}\" is not a bundle name: bundle names are relative paths inside the bundle directory.");
        error = url + " LoadFromFile failed.";
        return true;
    }

    /// <summary>The first error of this bundle or of one of its dependencies; null when there is none.</summary>
    internal string? FirstError()
    {
        if (error is not null)
        {
            return error;
        }
        foreach (var dependency in dependencies)
        {
            if (dependency.error is not null)
            {
                return dependency.error;
            }
        }
        return null;
    }

    /// <summary>True once this bundle and all its dependencies are done; the opened ones then know each other, so
    /// documents of this bundle find the assets they reference in the others.</summary>
    internal bool DoneWithDependencies()
    {
        if (!isDone || dependencies.Exists(d => !d.isDone))
        {
            return false;
        }
        LinkDependencies();
        return true;
    }

    internal void LinkDependencies() =>
        assetBundle?.SetDependencies(dependencies.Select(d => d.assetBundle).OfType<AssetBundle>());

    /// <summary>The mean progress of this bundle and its dependencies.</summary>
    internal float ProgressWithDependencies()
    {
        var sum = progress;
        foreach (var dependency in dependencies)
        {
            sum += dependency.progress;
        }
        return sum / (dependencies.Count + 1);
    }
}
