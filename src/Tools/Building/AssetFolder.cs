using System.Text;
using Velkor.Engine;

namespace Velkor.Tools.Building;

/// <summary>
/// Reads a game's asset folder, "Assets/HotUpdateResources" below the game folder, into the assets a build packs.
/// The bundle rule: every folder's own files make one bundle, named after the folder's path below
/// "Assets/HotUpdateResources" in lower case with "/" turned into "_" and the bundle suffix ("UI/Icons" gives
/// "ui_icons.bundle"; files right in "HotUpdateResources" go to "hotupdateresources.bundle"). Bundle names are
/// plain file names because the shell finds a packed bundle in the resource disk by its last name alone. Dot-entries
/// (".git", ".DS_Store") are left out at any depth; symbolic links are refused, so nothing from outside the folder
/// is packed.
/// </summary>
internal static class AssetFolder
{
    public const string AssetsRoot = "Assets/HotUpdateResources";
    const string RootBundle = "hotupdateresources";

    /// <summary>The largest file a bundle can hold: an asset is read into one array.</summary>
    public static readonly long MaxAssetBytes = Array.MaxLength;

    /// <summary>The folder's assets, ordered by bundle, then by file name (ordinal), so builds are repeatable.</summary>
    /// <exception cref="BuildException">A file or folder cannot be packed; the message names it.</exception>
    public static List<SourceAsset> Read(string gameDirectory)
    {
        var root = Path.Combine(gameDirectory, "Assets", "HotUpdateResources");
        if (!Directory.Exists(root))
        {
            throw new BuildException($"{gameDirectory} has no folder {AssetsRoot} to build.");
        }
        var assets = new List<SourceAsset>();
        Walk(new DirectoryInfo(root), "", assets);
        return [.. assets.OrderBy(a => a.Bundle, StringComparer.Ordinal).ThenBy(a => a.Name, StringComparer.Ordinal)];
    }

    static void Walk(DirectoryInfo folder, string relative, List<SourceAsset> assets)
    {
        var directory = relative.Length == 0 ? AssetsRoot : AssetsRoot + "/" + relative;
        var bundle = (relative.Length == 0 ? RootBundle : relative.ToLowerInvariant().Replace('/', '_')) + AssetBundle.Suffix;
        foreach (var entry in folder.EnumerateFileSystemInfos().OrderBy(e => e.Name, StringComparer.Ordinal))
        {
            if (entry.Name.StartsWith('.'))
            {
                continue;
            }
            var place = directory + "/" + entry.Name;
            if (entry.LinkTarget is not null)
            {
                throw new BuildException($"{place} is a symbolic link; the build packs only the game folder's own files.");
            }
            if (NameProblem(entry.Name) is { } problem)
            {
                throw new BuildException($"{place}: {problem}");
            }
            if (entry is DirectoryInfo child)
            {
                Walk(child, relative.Length == 0 ? entry.Name : relative + "/" + entry.Name, assets);
                continue;
            }
            if (FileSystem.Current.KindOf(entry.FullName) != FileKind.RegularFile)
            {
                // Reading a pipe or a device would wait for ever or never end; the build packs stored files only.
                throw new BuildException($"{place} is not a regular file (a pipe, socket or device); the build packs only files.");
            }
            if (((FileInfo)entry).Length > MaxAssetBytes)
            {
                throw new BuildException($"{place} has {((FileInfo)entry).Length} bytes; an asset holds at most {MaxAssetBytes} bytes.");
            }
            var kind = AssetKind.Of(entry.Name)
                ?? throw new BuildException($"{place}: no asset type loads such files; the build packs {AssetKind.Known}.");
            assets.Add(new SourceAsset(entry.FullName, directory, entry.Name, kind, bundle));
        }
    }

    /// <summary>Why a file or folder name cannot be carried by the bundle index, the manifest and the resource disk
    /// (file names in UTF-8, no separators or control characters), or null when it can.</summary>
    static string? NameProblem(string name)
    {
        if (!SafeNames.IsFileName(name) || name.Contains('\\'))
        {
            return "a name with \"\\\" cannot be packed; the formats separate folders with \"/\" alone";
        }
        if (name.Any(char.IsControl))
        {
            return "a name with control characters cannot be packed";
        }
        if (name.Contains('\uFFFD') || !IsWellFormedUtf16(name))
        {
            return "the name is not valid UTF-8, which the formats store names in";
        }
        return null;
    }

    static bool IsWellFormedUtf16(string name)
    {
        try
        {
            _ = new UTF8Encoding(false, throwOnInvalidBytes: true).GetByteCount(name);
            return true;
        }
        catch (EncoderFallbackException)
        {
            return false;
        }
    }
}
