using zarn;

namespace Velkor.Tools.Publishing;

/// <summary>
/// Lays a version of the game's built files out the way the shell fetches them: "DLC/&lt;platform&gt;/" holds "ver",
/// "res" and every file under its own name (changed files are fetched one by one). Optionally the player's
/// built-in resource directory gets the same "ver" and "res", which the first start copies.
/// </summary>
public static class Publisher
{
    /// <summary>Every file below <paramref name="folder"/>, as "/"-separated names in ordinal order, "ver" and "res" aside.</summary>
    public static string[] ListFiles(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(folder, path).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(name => name is not Versions.Filename and not Versions.Dataname)
            .Order(StringComparer.Ordinal)
            .ToArray();

    /// <summary>Writes "res" and "ver" for the files of a folder of built files.</summary>
    public static string[] WriteVersions(string folder, int version)
    {
        var files = ListFiles(folder);
        Versions.BuildVersions(folder, files, version);
        return files;
    }

    /// <summary>Publishes <paramref name="source"/> as <paramref name="version"/>; returns the platform folder it filled.</summary>
    public static string Publish(string source, string output, string platform, int version, string? builtInDirectory)
    {
        if (!Directory.Exists(source))
        {
            throw new DirectoryNotFoundException($"There is no folder {Path.GetFullPath(source)} of built files.");
        }
        if (platform.Length == 0 || platform.IndexOfAny(['/', '\\', '.', '\0']) >= 0)
        {
            throw new FormatException($"'{platform}' is not a platform folder name.");
        }
        var target = Path.Combine(output, "DLC", platform);
        if (Directory.Exists(target))
        {
            Directory.Delete(target, recursive: true);
        }
        Directory.CreateDirectory(target);
        foreach (var name in ListFiles(source))
        {
            var destination = Path.Combine(target, name);
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(Path.Combine(source, name), destination);
        }
        WriteVersions(target, version);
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
