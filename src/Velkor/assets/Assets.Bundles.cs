using Velkor.Engine;

namespace zarn;

// The bundle side of the asset manager: opening bundles with their dependencies, variants, and their unloading.
public sealed partial class Assets
{
    internal static BundleRequest? LoadBundle(string assetBundleName, bool asyncMode)
    {
        if (string.IsNullOrEmpty(assetBundleName))
        {
            Debug.LogError("assetBundleName == null");
            return null;
        }
        assetBundleName = RemapVariantName(assetBundleName);
        var url = GetDataPath(assetBundleName) + assetBundleName;
        if (_bundles.TryGetValue(url, out var cached))
        {
            // A hit takes one more reference for this caller and is polled again, so callbacks
            // added now still run. Its dependencies are not asked for again: the first load
            // already holds them.
            cached.Retain();
            _loadingBundles.Add(cached);
            return cached;
        }
        // The prefix is tested on directory plus name, so a web address as base directory gives a
        // web request even when asyncMode is false.
        BundleRequest request = HasPrefix(url, BundleUrlPrefixes) ? new WebBundleRequest()
            : asyncMode ? new BundleAsyncRequest()
            : new BundleRequest();
        request.url = url;
        request.assetBundleName = assetBundleName;
        _bundles.Add(url, request);
        if (MAX_BUNDLES_PERFRAME > 0 && request is BundleAsyncRequest or WebBundleRequest)
        {
            _toloadBundles.Add(request);
        }
        else
        {
            request.Load();
            _loadingBundles.Add(request);
        }
        // The request is cached before its dependencies are asked for, so a cycle ends at the cached entry.
        LoadDependencies(request, assetBundleName, asyncMode);
        // Linking has to wait until LoadDependencies has filled the request's dependency list.
        if (!asyncMode)
        {
            request.LinkDependencies();
        }
        request.Retain();
        return request;
    }

    /// <summary>Takes a bundle request out of the cache, so the next load of its name opens the file again.</summary>
    internal static void ForgetBundle(BundleRequest bundle)
    {
        // After a sweep the same url may belong to a newer request, which must stay cached; only
        // the entry that is this very request is removed.
        if (_bundles.TryGetValue(bundle.url, out var cached) && cached == bundle)
        {
            _bundles.Remove(bundle.url);
        }
    }

    /// <summary>
    /// A bundle that would not open is marked damaged, for the repair to fetch again, and taken out of the cache, so
    /// that a retry opens the file again instead of handing back the same failure.
    /// </summary>
    internal static void OnBundleFailed(BundleRequest bundle)
    {
        RecordRepair.Current?.Mark(bundle.assetBundleName);
        ForgetBundle(bundle);
    }

    /// <summary>The bundle that holds the asset at <paramref name="path"/> (a full path or one below a search path).</summary>
    internal static string? BundleOf(string path) =>
        FindPath(path) is { } found && _assetToBundles.TryGetValue(found, out var bundle) ? bundle : null;

    /// <summary>
    /// A bundle the manifest does not name counts as having no dependencies.
    /// </summary>
    static string[] GetAllDependencies(string bundle) => _bundleToDependencies.GetValueOrDefault(bundle) ?? [];

    static void LoadDependencies(BundleRequest bundle, string assetBundleName, bool asyncRequest)
    {
        foreach (var dependency in GetAllDependencies(assetBundleName))
        {
            // LoadBundle has already retained what it returns; that reference belongs to the
            // dependent bundle and is given back in UnloadDependencies.
            if (LoadBundle(dependency, asyncRequest) is { } request)
            {
                bundle.dependencies.Add(request);
            }
        }
    }

    static void UnloadDependencies(BundleRequest bundle)
    {
        foreach (var dependency in bundle.dependencies)
        {
            dependency.Release();
        }
        // Emptied so that a second call cannot release the same references twice.
        bundle.dependencies.Clear();
    }

    /// <summary>The update directory when it holds the bundle as a loose file, else the built-in one; bundles
    /// packed in the resource disk are found by the opener from either.</summary>
    static string GetDataPath(string bundleName)
    {
        if (!string.IsNullOrEmpty(updatePath) && SafeNames.IsRelativePath(bundleName) && File.Exists(updatePath + bundleName))
        {
            return updatePath;
        }
        return basePath ?? "";
    }

    /// <summary>
    /// Swaps a name for the active variant of the same base, the part before the first dot. A
    /// variant ranks by where its bare name stands in the list: with "hd", "ui.sd", "ui.hd", a
    /// request for "ui.sd" gives "ui.hd", as "hd" has index 0 and "sd" is not listed.
    /// </summary>
    static string RemapVariantName(string assetBundleName)
    {
        var dot = assetBundleName.IndexOf('.');
        var baseName = dot < 0 ? assetBundleName : assetBundleName[..dot];
        var best = int.MaxValue;
        var bestIndex = -1;
        for (var i = 0; i < _activeVariants.Count; i++)
        {
            var parts = _activeVariants[i].Split('.');
            // An entry without a variant part names no variant of anything; it is passed over.
            if (parts.Length < 2 || parts[0] != baseName)
            {
                continue;
            }
            var rank = _activeVariants.IndexOf(parts[1]);
            if (rank == -1)
            {
                // One below the starting value of best, so an unlisted variant still beats no
                // match but loses to a listed one; among several unlisted the first wins.
                rank = int.MaxValue - 1;
            }
            if (rank < best)
            {
                best = rank;
                bestIndex = i;
            }
        }
        if (best == int.MaxValue - 1)
        {
            Debug.LogWarning("Ambiguous asset bundle variant chosen because there was no matching active variant: " + _activeVariants[bestIndex]);
        }
        return bestIndex != -1 ? _activeVariants[bestIndex] : assetBundleName;
    }

    static void UpdateBundles()
    {
        var max = MAX_BUNDLES_PERFRAME;
        if (max > 0 && _toloadBundles.Count > 0 && _loadingBundles.Count < max)
        {
            // Both counts change with each start, so the bound shrinks: with max 3, one loading
            // and five queued, two start and then the bound is 0.
            for (var i = 0; i < Math.Min(max - _loadingBundles.Count, _toloadBundles.Count);)
            {
                var request = _toloadBundles[i];
                if (request.loadState != LoadState.Init)
                {
                    i++;
                    continue;
                }
                request.Load();
                _loadingBundles.Add(request);
                _toloadBundles.RemoveAt(i);
            }
        }
        for (var i = 0; i < _loadingBundles.Count;)
        {
            if (_loadingBundles[i].Update())
            {
                i++;
            }
            else
            {
                _loadingBundles.RemoveAt(i);
            }
        }
        if (_unusedBundles.Count > 0)
        {
            for (var i = 0; i < _unusedBundles.Count;)
            {
                var request = _unusedBundles[i];
                // A request still loading waits here for a later update, as its dependencies may
                // be in use until it is done.
                if (!request.isDone)
                {
                    i++;
                    continue;
                }
                // A dependency that loses its last reference here stays cached until the next
                // RemoveUnusedAssets.
                UnloadDependencies(request);
                request.Unload();
                _unusedBundles.RemoveAt(i);
            }
        }
    }
}
