namespace zarn;

/// <summary>
/// The signed documents as fetched from the platform folder, null where the server had none: "root.json", then
/// "root.2.json", "root.3.json" … in order up to the first one missing, "keys.json", "release.json" and "revoked.json".
/// </summary>
public sealed record ReleaseDocuments(byte[]? Root, IReadOnlyList<byte[]> Rotations, byte[]? Keys, byte[]? Release, byte[]? Revocation = null);
