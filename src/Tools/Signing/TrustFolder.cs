using NSec.Cryptography;
using zarn;

namespace Velkor.Tools.Signing;

/// <summary>
/// The publisher's folder of trust documents, kept with the offline root key and copied beside every release:
/// "root.json", each rotation "root.N.json", and "keys.json". The root key signs a new "keys.json" whenever the
/// release keys change or their expiry is to be pushed on, and signs, with the next root key, the next root.
/// The tool signs with one root key at a time, so the roots it writes need one signature.
/// </summary>
public static class TrustFolder
{
    /// <summary>What to change in the folder; a change with no keys to add or revoke still renews "keys.json".</summary>
    public sealed record Change(IReadOnlyList<PublicKey> AddReleaseKeys, IReadOnlyList<PublicKey> RevokeReleaseKeys,
        int? Threshold, Key? NextRoot, DateTimeOffset Expires);

    /// <summary>
    /// Signs the documents <paramref name="change"/> needs with <paramref name="root"/>, the current root's key (any
    /// key when the folder has no root yet, which then becomes version 1); returns the names of the files written.
    /// Nothing is written when a check fails.
    /// </summary>
    /// <exception cref="InvalidDataException">The key is not the current root's, a key to revoke is not listed, no
    /// release key would be left, or a document of the folder cannot be read.</exception>
    public static IReadOnlyList<string> Update(string folder, Key root, Change change)
    {
        var roots = ReadRoots(folder);
        var written = new List<(string Name, byte[] Content)>();
        if (roots.Count == 0)
        {
            roots.Add(new RootDocument(1, change.Expires, [TrustedKeys.ToText(root.PublicKey)], 1));
            written.Add((TrustFiles.Root, SignedEnvelope.Seal(RootDocument.PayloadType, roots[^1].ToJson(), [root])));
        }
        var current = roots[^1];
        var currentKeys = current.ToKeys(TrustFiles.RootOf(current.Version));
        if (!currentKeys.Contains(root.PublicKey) || currentKeys.Threshold != 1)
        {
            throw new InvalidDataException($"The root key is not the one key that signs root version {current.Version} of {folder}.");
        }
        var signer = root;
        if (change.NextRoot is { } next)
        {
            if (currentKeys.Contains(next.PublicKey))
            {
                throw new InvalidDataException("The next root key is already a key of the current root.");
            }
            var rotated = new RootDocument(current.Version + 1, change.Expires, [TrustedKeys.ToText(next.PublicKey)], 1);
            written.Add((TrustFiles.RootOf(rotated.Version), SignedEnvelope.Seal(RootDocument.PayloadType, rotated.ToJson(), [root, next])));
            signer = next;
        }
        var keys = NextKeys(folder, change, [root.PublicKey, signer.PublicKey]);
        written.Add((TrustFiles.Keys, SignedEnvelope.Seal(KeysDocument.PayloadType, keys.ToJson(), [signer])));
        foreach (var (name, content) in written)
        {
            var path = Path.Combine(folder, name);
            File.WriteAllBytes(path + ".tmp", content);
            File.Move(path + ".tmp", path, overwrite: true);
        }
        return [.. written.Select(file => file.Name)];
    }

    /// <summary>The documents to serve beside a release, by name, read from the folder.</summary>
    /// <exception cref="InvalidDataException">The folder holds no root or no keys document.</exception>
    public static IReadOnlyList<(string Name, byte[] Content)> Documents(string folder)
    {
        var roots = ReadRoots(folder);
        if (roots.Count == 0 || !File.Exists(Path.Combine(folder, TrustFiles.Keys)))
        {
            throw new InvalidDataException($"{folder} holds no {TrustFiles.Root} and {TrustFiles.Keys}; make them with 'velkor trust'.");
        }
        return [.. roots.Select(root => TrustFiles.RootOf(root.Version)).Append(TrustFiles.Keys)
            .Select(name => (name, File.ReadAllBytes(Path.Combine(folder, name))))];
    }

    /// <summary>The release keys "keys.json" names, or none when the folder has no such file.</summary>
    public static TrustedKeys? ReleaseKeys(string folder) => ReadKeys(folder)?.ToKeys(TrustFiles.Keys);

    static KeysDocument NextKeys(string folder, Change change, PublicKey[] rootKeys)
    {
        var old = ReadKeys(folder);
        var listed = (old?.ReleaseKeys ?? []).Select(text => TrustedKeys.ReadKey(text, TrustFiles.Keys)).ToList();
        foreach (var revoked in change.RevokeReleaseKeys)
        {
            if (listed.RemoveAll(key => Same(key, revoked)) == 0)
            {
                throw new InvalidDataException($"The key {TrustedKeys.KeyId(revoked)} to revoke is not a release key of {TrustFiles.Keys}.");
            }
        }
        listed.AddRange(change.AddReleaseKeys.Where(added => !listed.Any(key => Same(key, added))));
        if (listed.Any(key => rootKeys.Any(rootKey => Same(rootKey, key))))
        {
            throw new InvalidDataException("A root key cannot also be a release key: the root key stays offline.");
        }
        if (listed.Count == 0)
        {
            throw new InvalidDataException($"{TrustFiles.Keys} would name no release key; give one with --release-key.");
        }
        var threshold = change.Threshold ?? Math.Min(old?.Threshold ?? 1, listed.Count);
        var keys = new KeysDocument((old?.Version ?? 0) + 1, change.Expires, [.. listed.Select(TrustedKeys.ToText)], threshold);
        keys.ToKeys(TrustFiles.Keys);
        return keys;
    }

    static bool Same(PublicKey a, PublicKey b) => TrustedKeys.KeyId(a) == TrustedKeys.KeyId(b);

    static KeysDocument? ReadKeys(string folder)
    {
        var path = Path.Combine(folder, TrustFiles.Keys);
        return File.Exists(path) ? KeysDocument.Parse(Payload(path, KeysDocument.PayloadType), TrustFiles.Keys) : null;
    }

    /// <summary>"root.json" and the rotations after it, up to the first one missing.</summary>
    static List<RootDocument> ReadRoots(string folder)
    {
        var roots = new List<RootDocument>();
        for (var version = 1; File.Exists(Path.Combine(folder, TrustFiles.RootOf(version))); version++)
        {
            var name = TrustFiles.RootOf(version);
            var root = RootDocument.Parse(Payload(Path.Combine(folder, name), RootDocument.PayloadType), name);
            roots.Add(root.Version == version ? root : throw new InvalidDataException($"{name} holds root version {root.Version}."));
        }
        return roots;
    }

    static byte[] Payload(string path, string payloadType)
    {
        var envelope = SignedEnvelope.Parse(File.ReadAllBytes(path), path, TrustFiles.MaxDocumentBytes);
        return envelope.PayloadType == payloadType
            ? envelope.Payload
            : throw new InvalidDataException($"{path} holds a \"{envelope.PayloadType}\" document, not \"{payloadType}\".");
    }
}
