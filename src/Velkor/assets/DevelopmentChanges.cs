using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// What <c>velkor watch</c> tells a player in development mode, as a small text file in the game folder's
/// <see cref="FolderName"/>: the SHA-256 of the scripts it compiled last (kept beside as <see cref="ScriptsName"/>)
/// and of every asset file that changed since it started. The player swaps in what differs from what it runs. The
/// file is rewritten whole and moved over the old one, so a reader never sees half of it; still, it is read as
/// untrusted: its size is bounded, every path must be a plain relative path below the asset folder, and the scripts
/// are taken only when their bytes hash to the digest named here.
/// </summary>
public sealed record DevelopmentChanges(string? Scripts, IReadOnlyDictionary<string, string> Assets)
{
    /// <summary>The folder below the game folder that the watch command writes and the player reads.</summary>
    public const string FolderName = ".velkor-live";

    public const string FileName = "changes";

    public const string ScriptsName = "HotUpdateScripts.dll";

    /// <summary>Where every asset path must lie, as the game folder's loose files are laid out.</summary>
    public const string AssetsRoot = "Assets/HotUpdateResources/";

    const string Header = "velkor-live 1";
    const int MaxBytes = 4 * 1024 * 1024;
    const int DigestLength = 64;

    /// <summary>The scripts a compile writes into the folder are at most this big, as a packed script assembly is read.</summary>
    const int MaxScriptBytes = 64 * 1024 * 1024;

    public static string Folder(string gameFolder) => SafeNames.Join(gameFolder, FolderName);

    /// <summary>The folder's changes, or null when the watch command has written none there yet.</summary>
    /// <exception cref="InvalidDataException">The file is not one the watch command writes; the message says where.</exception>
    /// <exception cref="IOException">It cannot be read, or it is not a small regular file.</exception>
    public static DevelopmentChanges? Read(string gameFolder)
    {
        var file = SafeNames.Join(Folder(gameFolder), FileName);
        if (!File.Exists(file))
        {
            return null;
        }
        return Parse(Encoding.UTF8.GetString(BoundedFile.ReadAllBytes(file, MaxBytes)));
    }

    /// <exception cref="InvalidDataException">The text is not one the watch command writes.</exception>
    public static DevelopmentChanges Parse(string text)
    {
        var lines = text.Split('\n');
        if (lines[0] != Header)
        {
            throw new InvalidDataException($"The development changes do not start with '{Header}'.");
        }
        string? scripts = null;
        var assets = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0)
            {
                continue;
            }
            var parts = line.Split(' ', 3);
            switch (parts)
            {
                case ["scripts", var digest] when IsDigest(digest):
                    scripts = digest;
                    break;
                case ["asset", var digest, var path] when IsDigest(digest) && IsAssetPath(path):
                    assets[path] = digest;
                    break;
                default:
                    throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                        $"Line {i + 1} of the development changes is not a digest of the scripts or of an asset below {AssetsRoot}."));
            }
        }
        return new DevelopmentChanges(scripts, assets);
    }

    /// <summary>Writes the changes into the game folder's <see cref="FolderName"/>, beside and then moved over the old file.</summary>
    public void Write(string gameFolder)
    {
        var builder = new StringBuilder(Header).Append('\n');
        if (Scripts is not null)
        {
            builder.Append("scripts ").Append(Scripts).Append('\n');
        }
        foreach (var (path, digest) in Assets.OrderBy(a => a.Key, StringComparer.Ordinal))
        {
            builder.Append("asset ").Append(digest).Append(' ').Append(path).Append('\n');
        }
        var folder = Directory.CreateDirectory(Folder(gameFolder)).FullName;
        var file = SafeNames.Join(folder, FileName);
        File.WriteAllText(file + ".tmp", builder.ToString(), new UTF8Encoding(false));
        File.Move(file + ".tmp", file, overwrite: true);
    }

    /// <summary>The compiled scripts of the folder when their bytes are the ones these changes name; null otherwise
    /// (none named, none there, or a compile that has not finished writing them).</summary>
    public byte[]? ReadScripts(string gameFolder)
    {
        if (Scripts is null)
        {
            return null;
        }
        var file = SafeNames.Join(Folder(gameFolder), ScriptsName);
        try
        {
            var image = BoundedFile.ReadAllBytes(file, MaxScriptBytes);
            return DigestOf(image) == Scripts ? image : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The SHA-256 of some bytes, as these changes write it.</summary>
    public static string DigestOf(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>A relative path of plain names below <see cref="AssetsRoot"/>, so it can be joined to the game folder.</summary>
    public static bool IsAssetPath(string path) =>
        path.StartsWith(AssetsRoot, StringComparison.Ordinal) && path.Length > AssetsRoot.Length && SafeNames.IsRelativePath(path)
        && !path.Any(char.IsControl);

    static bool IsDigest(string text) => text.Length == DigestLength && text.All(char.IsAsciiHexDigitLower);
}
