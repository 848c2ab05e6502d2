using System.Globalization;
using zarn;

namespace Velkor.Tools.Publishing;

/// <summary>
/// The files of the last few published versions of a platform, which the next version's patches are made from:
/// "history/&lt;platform&gt;/&lt;version&gt;/" beside "DLC/", outside what players fetch. The listed files and the
/// version's "ver" are kept, so a withdrawn version's predecessor can be served again as it was; the packed disk is
/// built again from them, checked against the version's signed "release.json", kept with them, and the signatures
/// are made anew.
/// </summary>
public sealed class PublishedHistory(string output, string platform)
{
    readonly string _root = Path.Combine(output, "history", platform);

    /// <summary>The kept versions' folders, newest first.</summary>
    public IReadOnlyList<string> Folders() =>
        Directory.Exists(_root)
            ? Directory.EnumerateDirectories(_root)
                .Select(folder => (Folder: folder, Version: int.TryParse(Path.GetFileName(folder), NumberStyles.None,
                    CultureInfo.InvariantCulture, out var version) ? version : -1))
                .Where(entry => entry.Version > 0)
                .OrderByDescending(entry => entry.Version)
                .Select(entry => entry.Folder)
                .ToArray()
            : [];

    /// <summary>The kept folder of <paramref name="version"/>, or null when that version is not kept.</summary>
    public string? Folder(int version) =>
        Path.Combine(_root, version.ToString(CultureInfo.InvariantCulture)) is var folder && Directory.Exists(folder) ? folder : null;

    /// <summary>
    /// Moves the version published in <paramref name="platformFolder"/> into the history, in place of any kept copy
    /// of the same version, and lets go of versions too old to get patches. Nothing happens when it holds no list.
    /// </summary>
    public void Keep(string platformFolder)
    {
        var list = Path.Combine(platformFolder, Versions.Filename);
        var version = File.Exists(list) ? Versions.LoadVersion(list) : -1;
        if (version <= 0)
        {
            return;
        }
        var names = Versions.ReadList(File.ReadAllBytes(list)).Records.Select(record => record.name).Where(name => name != Versions.Dataname);
        var kept = Path.Combine(_root, version.ToString(CultureInfo.InvariantCulture));
        if (Directory.Exists(kept))
        {
            Directory.Delete(kept, recursive: true);
        }
        foreach (var name in names.Append(Versions.Filename).Append(TrustFiles.Release))
        {
            var source = Path.Combine(platformFolder, name);
            if (File.Exists(source))
            {
                var destination = Path.Combine(kept, name);
                Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
                File.Move(source, destination);
            }
        }
        foreach (var old in Folders().Skip(PatchIndex.MaxSources))
        {
            Directory.Delete(old, recursive: true);
        }
    }
}
