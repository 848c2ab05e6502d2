using Velkor.Tools.Signing;
using zarn;

namespace Velkor.Tools.Publishing;

/// <summary>
/// Lays a version of the game's built files out the way the shell fetches them: "DLC/&lt;platform&gt;/" holds "ver",
/// "res" and every file under its own name (changed files are fetched one by one), and "patches.json" with
/// "patches/" for files that changed since the last few versions, which are kept in "history/&lt;platform&gt;/". Optionally the player's
/// built-in resource directory gets the same "ver" and "res", which the first start copies. A signed version also
/// gets "ver.sig", "release.json" and the trust documents a player that pins a root needs to check it.
/// </summary>
public static class Publisher
{
    /// <summary>Every file below <paramref name="folder"/>, as "/"-separated names in ordinal order; "ver", "res",
    /// "ver.sig", the trust documents and dot-entries (".git", ".DS_Store") aside.</summary>
    public static string[] ListFiles(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(folder, path).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(name => name is not Versions.Filename and not Versions.Dataname and not ReleaseSigner.SignatureName
                           && !TrustFiles.IsTrustDocument(name)
                           && !name.Split('/').Any(part => part.StartsWith('.')))
            .Order(StringComparer.Ordinal)
            .ToArray();

    /// <summary>The version number of the "ver" a build left in <paramref name="folder"/>.</summary>
    /// <exception cref="FormatException">There is no readable "ver" there.</exception>
    public static int BuiltVersion(string folder)
    {
        var list = Path.Combine(folder, Versions.Filename);
        return File.Exists(list) && Versions.LoadVersion(list) is > 0 and var version
            ? version
            : throw new FormatException($"{folder} holds no \"ver\" of a build; give --version N.");
    }

    /// <summary>Writes "res" and "ver" for the files of a folder of built files.</summary>
    public static string[] WriteVersions(string folder, int version)
    {
        var files = ListFiles(folder);
        Versions.BuildVersions(folder, files, version);
        return files;
    }

    /// <summary>The platform is one folder name below "DLC/", never a path out of it.</summary>
    /// <exception cref="FormatException">It is not.</exception>
    public static void CheckPlatform(string platform)
    {
        if (platform.Length == 0 || platform.IndexOfAny(['/', '\\', '.', '\0']) >= 0)
        {
            throw new FormatException($"'{platform}' is not a platform folder name.");
        }
    }

    /// <summary>Publishes <paramref name="source"/> as <paramref name="version"/>, signed as <paramref name="signing"/>
    /// says when it is given; returns the platform folder it filled.</summary>
    /// <exception cref="InvalidDataException">The trust folder has no documents, or they do not name the release key.</exception>
    /// <param name="scriptKey">The scripts' packing key: with it, the bundle of the encrypted scripts gets patches made
    /// between its decrypted images, which stay small however the scripts changed.</param>
    /// <param name="rolloutShare">The percent of devices a staged release goes to; the rest keep the version published
    /// before it, which stays served whole (<see cref="PreviousVersion"/>). Null gives it to every device.</param>
    public static string Publish(string source, string output, string platform, int version, string? builtInDirectory,
        ReleaseSigning? signing = null, string? scriptKey = null, int? rolloutShare = null, string channel = Channel.Stable)
    {
        if (!Directory.Exists(source))
        {
            throw new DirectoryNotFoundException($"There is no folder {Path.GetFullPath(source)} of built files.");
        }
        CheckPlatform(platform);
        // Read before anything is replaced: a release its players would refuse is not published.
        IReadOnlyList<(string Name, byte[] Content)> trust = [];
        if (signing?.TrustFolder is { } folder)
        {
            trust = TrustFolder.Documents(folder);
            if (TrustFolder.ReleaseKeys(folder)?.Contains(signing.Key.PublicKey) != true)
            {
                throw new InvalidDataException($"The signing key is not a release key of {Path.Combine(folder, TrustFiles.Keys)}; add it with 'velkor trust --release-key'.");
            }
        }
        var sourceFiles = ListFiles(source);
        if (sourceFiles.FirstOrDefault(name => name == PatchIndex.Filename || name.StartsWith(PatchIndex.Folder + "/", StringComparison.Ordinal)) is { } taken)
        {
            throw new FormatException($"The built files hold \"{taken}\", a name the published patches take; rename it.");
        }
        if (rolloutShare is not null && sourceFiles.FirstOrDefault(name => name.StartsWith(Rollout.Folder + "/", StringComparison.Ordinal)) is { } previousName)
        {
            throw new FormatException($"The built files hold \"{previousName}\", a name the previous version of a staged release takes; rename it.");
        }
        if (rolloutShare is not null && signing is null)
        {
            throw new FormatException("A staged release must be signed: players decide from its signed share.");
        }
        var target = Path.Combine(output, "DLC", platform);
        var previous = rolloutShare is null ? null : PreviousVersion.Stage(target, version);
        var history = new PublishedHistory(output, platform);
        var revoked = Revoker.CarryOver(target, version, signing);
        if (Directory.Exists(target))
        {
            history.Keep(target);
            Directory.Delete(target, recursive: true);
        }
        Directory.CreateDirectory(target);
        foreach (var name in sourceFiles)
        {
            var destination = Path.Combine(target, name);
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(Path.Combine(source, name), destination);
        }
        var files = WriteVersions(target, version);
        var patched = PatchWriter.Write(target, version, files, history.Folders(), scriptKey);
        if (signing is not null)
        {
            ReleaseSigner.SignVersionList(target, signing.Key);
            // The index is one of the release's records: a player checks it, and through it every patch, as it checks
            // any file; an older player only looks up the records its list names, so it is not troubled by it.
            ReleaseSigner.SignRelease(target, platform, version, [Versions.Dataname, .. files, .. patched ? [PatchIndex.Filename] : Array.Empty<string>()],
                signing.Expires, signing.Key, previous is null ? null : new Rollout(rolloutShare!.Value, previous.Version), Channel.Named(channel));
            foreach (var (name, content) in trust)
            {
                File.WriteAllBytes(Path.Combine(target, name), content);
            }
        }
        if (revoked is not null)
        {
            File.WriteAllBytes(Path.Combine(target, TrustFiles.Revocation), revoked);
        }
        previous?.Place(target);
        if (builtInDirectory is not null)
        {
            Directory.CreateDirectory(builtInDirectory);
            foreach (var name in new[] { Versions.Filename, Versions.Dataname })
            {
                File.Copy(Path.Combine(target, name), Path.Combine(builtInDirectory, name), overwrite: true);
            }
        }
        return target;
    }
}
