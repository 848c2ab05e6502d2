using Velkor.Engine;
using Velkor.Tools.Publishing;
using zarn;

namespace Velkor.Tools.Building;

/// <summary>
/// The content build: packs a game's asset folder into bundles by the rule of <see cref="AssetFolder"/>, works out
/// each bundle's dependencies from the asset references of its scene and template documents, writes the manifest
/// bundle ("manifest.bundle" holding "Manifest.asset"), then "res" and "ver" over all bundles. The output is made in
/// a folder beside the target and moved into place only when whole, so a failed build leaves the target as it was.
/// Bundles are deterministic: a bundle whose files did not change has the same bytes in the next build, and a new
/// version downloads only what changed.
/// </summary>
/// <remarks>
/// The script build is a step before this one: it writes "Dll/HotUpdateScripts.bytes" into the asset folder, which
/// is then packed like any other text asset.
/// </remarks>
public static class ContentBuild
{
    public const string ManifestBundle = "manifest" + AssetBundle.Suffix;
    public const string ManifestName = "Manifest.asset";

    /// <summary>Builds <paramref name="gameDirectory"/> as <paramref name="version"/> into <paramref name="output"/>,
    /// telling <paramref name="progress"/> after each bundle. With a script project, its assembly is compiled and
    /// packed with <paramref name="scriptKey"/> as "Dll/HotUpdateScripts.bytes" first, in place of any such file of
    /// the game folder.</summary>
    /// <exception cref="BuildException">The game's files cannot be built; the message names the file.</exception>
    /// <exception cref="IOException">The output cannot be written; nothing of it is left half-written.</exception>
    public static BuildReport Run(string gameDirectory, int version, string output, Action<string> progress,
        string? scriptProject = null, string? scriptKey = null)
    {
        var target = Path.TrimEndingDirectorySeparator(Path.GetFullPath(output));
        BuildLeftovers.Remove(target);
        CheckTarget(target);
        var assets = AssetFolder.Read(Path.GetFullPath(gameDirectory));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var staging = BuildLeftovers.NewFolder(target, scripts: false);
        var scripts = BuildLeftovers.NewFolder(target, scripts: true);
        Directory.CreateDirectory(staging);
        try
        {
            if (scriptProject is not null)
            {
                var packed = ScriptBuild.Pack(scriptProject, scriptKey ?? ScriptBuild.KeyFrom(null), scripts, progress);
                assets.RemoveAll(a => packed.Any(p => p.FullName == a.FullName));
                assets.AddRange(packed);
                assets = [.. assets.OrderBy(a => a.Bundle, StringComparer.Ordinal).ThenBy(a => a.Name, StringComparer.Ordinal)];
            }
            var plan = BundlePlan.Make(assets);
            var bytes = WriteBundles(plan, staging, progress);
            Publisher.WriteVersions(staging, version);
            MoveIntoPlace(staging, target);
            return new BuildReport(target, version, assets.Count, plan.Bundles.Count + 1, bytes);
        }
        finally
        {
            foreach (var folder in new[] { staging, scripts })
            {
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
        }
    }

    /// <summary>A build replaces only an empty folder or an earlier build's output (it holds a "ver"), never other files.</summary>
    static void CheckTarget(string target)
    {
        if (File.Exists(target))
        {
            throw new IOException($"{target} is a file; --out takes a folder.");
        }
        if (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any()
            && !File.Exists(Path.Combine(target, Versions.Filename)))
        {
            throw new IOException($"{target} holds files that are not a build's output; choose an empty or new folder.");
        }
    }

    static long WriteBundles(BundlePlan plan, string staging, Action<string> progress)
    {
        long bytes = 0;
        var packed = 0;
        var total = plan.Bundles.Sum(b => b.Assets.Count);
        var records = new List<BundleRef>();
        for (var index = 0; index < plan.Bundles.Count; index++)
        {
            var bundle = plan.Bundles[index];
            var writer = new AssetBundleWriter();
            foreach (var asset in bundle.Assets)
            {
                var content = File.ReadAllBytes(asset.Path);
                if (asset.Kind.IsScene)
                {
                    writer.AddScene(asset.Name[..^DirectorySceneSource.Suffix.Length], new System.Text.UTF8Encoding(false).GetString(content));
                }
                else
                {
                    writer.Add(asset.Name, asset.Kind.AssetType!, content);
                }
            }
            var path = Path.Combine(staging, bundle.Name);
            writer.WriteTo(path);
            var length = new FileInfo(path).Length;
            using (var file = File.OpenRead(path))
            {
                records.Add(new BundleRef { deps = [.. bundle.Dependencies], hash = Utility.GetCRC32Hash(file), id = index, len = length, name = bundle.Name });
            }
            bytes += length;
            packed += bundle.Assets.Count;
            progress($"[{index + 1}/{plan.Bundles.Count}] {bundle.Name}: {bundle.Assets.Count} files, {length} bytes " +
                $"({packed}/{total} files packed, {bytes} bytes written)");
        }
        var manifest = new Manifest
        {
            Name = ManifestName,
            bundles = [.. records],
            dirs = [.. plan.Directories],
            assets = [.. plan.Bundles.SelectMany((b, i) => b.Assets.Select(a => new AssetRef { bundle = i, dir = plan.Directories.IndexOf(a.Directory), name = a.Name }))],
        };
        var manifestWriter = new AssetBundleWriter();
        manifestWriter.Add(manifest);
        var manifestPath = Path.Combine(staging, ManifestBundle);
        manifestWriter.WriteTo(manifestPath);
        bytes += new FileInfo(manifestPath).Length;
        progress($"{ManifestBundle}: {manifest.assets.Length} assets in {records.Count} bundles ({bytes} bytes written)");
        return bytes;
    }

    /// <summary>Swaps the finished build in; an earlier build there is moved aside first and put back if the swap fails.</summary>
    static void MoveIntoPlace(string staging, string target)
    {
        if (!Directory.Exists(target))
        {
            Directory.Move(staging, target);
            return;
        }
        var aside = BuildLeftovers.AsideOf(staging);
        Directory.Move(target, aside);
        try
        {
            Directory.Move(staging, target);
        }
        catch
        {
            Directory.Move(aside, target);
            throw;
        }
        Directory.Delete(aside, recursive: true);
    }
}
