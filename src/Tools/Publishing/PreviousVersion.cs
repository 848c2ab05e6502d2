using zarn;

namespace Velkor.Tools.Publishing;

/// <summary>
/// The version a staged release keeps for the devices outside its share, served whole where they fetch it:
/// "DLC/&lt;platform&gt;/rollout/&lt;N&gt;/" holds everything the platform folder held for N ("ver", "ver.sig", the
/// signed documents, "res" and every file), so a fresh device outside the share installs N as it would have
/// before the new version came. Only the newest previous version is kept; an older one goes with the next publish.
/// </summary>
public sealed class PreviousVersion
{
    readonly string _staged;

    PreviousVersion(string staged, int version)
    {
        _staged = staged;
        Version = version;
    }

    public int Version { get; }

    /// <summary>Copies what <paramref name="platformFolder"/> serves now (not its own previous version) aside, before
    /// it is replaced by <paramref name="next"/>.</summary>
    /// <exception cref="InvalidDataException">There is no published version there, or it is not older than <paramref name="next"/>.</exception>
    public static PreviousVersion Stage(string platformFolder, int next)
    {
        var list = Path.Combine(platformFolder, Versions.Filename);
        var version = File.Exists(list) ? Versions.LoadVersion(list) : -1;
        if (version <= 0)
        {
            throw new InvalidDataException($"A staged release keeps the version published before it for the other devices, and {platformFolder} holds none; publish the first version without --rollout.");
        }
        if (version >= next)
        {
            throw new InvalidDataException($"{platformFolder} holds version {version}; a staged release must be newer than the version it keeps for the other devices.");
        }
        // Beside DLC/, not in it: a copy left by a publish that failed is never taken for a platform folder.
        var staged = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(platformFolder))!, ".previous-" + Path.GetFileName(platformFolder));
        if (Directory.Exists(staged))
        {
            Directory.Delete(staged, recursive: true);
        }
        foreach (var file in Directory.EnumerateFiles(platformFolder, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(platformFolder, file);
            if (name.Split(Path.DirectorySeparatorChar)[0] == Rollout.Folder)
            {
                continue;
            }
            var destination = Path.Combine(staged, name);
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination);
        }
        return new PreviousVersion(staged, version);
    }

    /// <summary>Moves the staged copy into the new version's folder, where the devices outside the share fetch it.</summary>
    public void Place(string platformFolder)
    {
        var destination = Path.Combine(platformFolder, new Rollout(0, Version).PreviousFolder);
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        Directory.Move(_staged, destination);
    }
}
