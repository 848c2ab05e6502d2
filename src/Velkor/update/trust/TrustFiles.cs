using System.Globalization;

namespace zarn;

/// <summary>
/// The signed documents of a trusted release, served beside "ver" in the platform folder, and how large each may
/// be. "root.json" is the first root, signed by the root the player pins; each later root is "root.N.json" for its
/// version N, signed by the root before it and by itself. "keys.json" names the release keys; "release.json" binds
/// the platform, the version, an expiry and every file's digest; "revoked.json" names the versions withdrawn.
/// </summary>
public static class TrustFiles
{
    public const string Root = "root.json";

    public const string Keys = "keys.json";

    public const string Release = "release.json";

    /// <summary>The versions the publisher withdrew, signed by the release keys.</summary>
    public const string Revocation = "revoked.json";

    /// <summary>A root or keys document: a few keys, never more than this.</summary>
    public const int MaxDocumentBytes = 64 * 1024;

    /// <summary>A release document names every file; this leaves room for some 300 000 of them.</summary>
    public const int MaxReleaseBytes = 64 * 1024 * 1024;

    /// <summary>More root rotations than a game will ever see; a chain longer than this is refused, not walked.</summary>
    public const int MaxRotations = 64;

    /// <summary>The name of the root of <paramref name="version"/>: "root.json" for the first, "root.N.json" after it.</summary>
    public static string RootOf(int version) =>
        version switch
        {
            1 => Root,
            >= 2 => string.Create(CultureInfo.InvariantCulture, $"root.{version}.json"),
            _ => throw new ArgumentOutOfRangeException(nameof(version), version, "root versions start at 1"),
        };

    /// <summary>Whether <paramref name="name"/> is one of these documents, which are never a record of a release.</summary>
    public static bool IsTrustDocument(string name) =>
        name is Root or Keys or Release or Revocation
        || (name.StartsWith("root.", StringComparison.Ordinal) && name.EndsWith(".json", StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(5, name.Length - 10), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 2);
}
