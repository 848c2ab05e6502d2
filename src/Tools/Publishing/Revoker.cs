using System.Globalization;
using System.Security.Cryptography;
using NSec.Cryptography;
using Velkor.Tools.Signing;
using zarn;

namespace Velkor.Tools.Publishing;

/// <summary>
/// Withdraws a published version: "revoked.json" beside "release.json" names it with the version its players return
/// to, signed by a release key, with a number above the last revocation's and every version withdrawn before. When
/// the withdrawn version is the one served, the version to return to is served again from the history: its files,
/// its "ver" as it was, its packed disk built again, and its "ver.sig" and "release.json" signed anew, so it is not
/// expired. Everything is made in a folder of its own first: a check that fails leaves the served folder as it was.
/// </summary>
public static class Revoker
{
    /// <summary>The outcome: the revocation's number and the version players of the withdrawn one return to.</summary>
    public sealed record Result(int Number, int ReturnTo, bool Restored);

    /// <exception cref="InvalidDataException">The version cannot be withdrawn, or the one to return to is not kept;
    /// the message says why.</exception>
    /// <exception cref="FormatException">The platform is not a folder name.</exception>
    public static Result Revoke(string output, string platform, int version, int? returnTo, Key key, DateTimeOffset expires,
        string channel = Channel.Stable)
    {
        Publisher.CheckPlatform(platform);
        var served = Path.Combine(output, "DLC", platform);
        var list = Path.Combine(served, Versions.Filename);
        if (!File.Exists(list))
        {
            throw new InvalidDataException($"{served} holds no published version to withdraw.");
        }
        if (TrustFolder.ReleaseKeys(served)?.Contains(key.PublicKey) == false)
        {
            throw new InvalidDataException($"The signing key is not a release key of {Path.Combine(served, TrustFiles.Keys)}: players would refuse the revocation.");
        }
        var earlier = Read(served);
        var known = earlier?.Withdrawn ?? [];
        if (known.Any(w => w.Version == version))
        {
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"Version {version} is withdrawn already."));
        }
        var servedVersion = Versions.LoadVersion(list);
        if (version > servedVersion)
        {
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                $"Version {version} was never published here: the served version is {servedVersion}."));
        }
        var history = new PublishedHistory(output, platform);
        var target = returnTo ?? NewestKeptBelow(history, version, known);
        if (target >= version || target < 1 || known.Any(w => w.Version == target))
        {
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                $"Version {target} cannot be returned to from version {version}: it must be a lower version that is not withdrawn."));
        }
        var revocation = new RevocationDocument(platform, (earlier?.Number ?? 0) + 1, expires, [.. known, new Withdrawal(version, target)], Channel.Named(channel));
        var sealedRevocation = SignedEnvelope.Seal(RevocationDocument.PayloadType, revocation.ToJson(), [key]);
        if (servedVersion != version)
        {
            // A newer version is served: its players are not on the withdrawn one, so only the revocation changes.
            WholeFile.Write(Path.Combine(served, TrustFiles.Revocation), sealedRevocation);
            return new Result(revocation.Number, target, Restored: false);
        }
        var kept = history.Folder(target) is { } folder && File.Exists(Path.Combine(folder, Versions.Filename))
            ? folder
            : throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                $"Version {target} is not kept with its list in {Path.Combine(output, "history", platform)}; only versions published since the history kept lists can be served again. Give --to one of: {string.Join(", ", KeptVersions(history))}."));
        var staging = Path.Combine(output, "DLC", "." + platform + ".revoking");
        if (Directory.Exists(staging))
        {
            Directory.Delete(staging, recursive: true);
        }
        Directory.CreateDirectory(staging);
        try
        {
            Restore(kept, served, staging, platform, target, key, expires, channel);
            File.WriteAllBytes(Path.Combine(staging, TrustFiles.Revocation), sealedRevocation);
        }
        catch
        {
            Directory.Delete(staging, recursive: true);
            throw;
        }
        // Two renames swap the folders, so a revoke cut at any point serves one whole version; the withdrawn one is
        // put into the history only once it is out of the served folder.
        var withdrawn = Path.Combine(output, "DLC", "." + platform + ".withdrawn");
        if (Directory.Exists(withdrawn))
        {
            Directory.Delete(withdrawn, recursive: true);
        }
        Directory.Move(served, withdrawn);
        Directory.Move(staging, served);
        history.Keep(withdrawn);
        Directory.Delete(withdrawn, recursive: true);
        return new Result(revocation.Number, target, Restored: true);
    }

    /// <summary>
    /// The revocation served in <paramref name="folder"/>, read without its signatures (it is the publisher's own
    /// file), or null when there is none.
    /// </summary>
    /// <exception cref="InvalidDataException">There is one, but it cannot be read: a new one would lose its number.</exception>
    public static RevocationDocument? Read(string folder)
    {
        var path = Path.Combine(folder, TrustFiles.Revocation);
        if (!File.Exists(path))
        {
            return null;
        }
        var envelope = SignedEnvelope.Parse(File.ReadAllBytes(path), path, TrustFiles.MaxDocumentBytes);
        return envelope.PayloadType == RevocationDocument.PayloadType
            ? RevocationDocument.Parse(envelope.Payload, path)
            : throw new InvalidDataException($"{path} holds a \"{envelope.PayloadType}\" document, not \"{RevocationDocument.PayloadType}\".");
    }

    /// <summary>
    /// The revocation served in <paramref name="folder"/>, to serve on beside the <paramref name="version"/> about to
    /// be published there, or null when there is none: the withdrawn versions stay withdrawn, and the next
    /// revocation's number follows this one's. A signed publish signs it anew with its key and expiry, so it outlives
    /// the key it was made with and its first expiry.
    /// </summary>
    /// <exception cref="InvalidDataException">The version is one of those withdrawn, or the revocation cannot be read.</exception>
    public static byte[]? CarryOver(string folder, int version, ReleaseSigning? signing)
    {
        if (Read(folder) is not { } revocation)
        {
            return null;
        }
        if (revocation.Withdrawn.Any(w => w.Version == version))
        {
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                $"Version {version} was withdrawn; players refuse it. Publish the fix under a new version number."));
        }
        return signing is null
            ? File.ReadAllBytes(Path.Combine(folder, TrustFiles.Revocation))
            : SignedEnvelope.Seal(RevocationDocument.PayloadType, (revocation with { Expires = signing.Expires }).ToJson(), [signing.Key]);
    }

    /// <summary>Fills <paramref name="staging"/> with the kept version as it was served, signed anew, and the trust
    /// documents served now.</summary>
    static void Restore(string kept, string served, string staging, string platform, int version, Key key, DateTimeOffset expires,
        string channel)
    {
        var keptList = File.ReadAllBytes(Path.Combine(kept, Versions.Filename));
        var files = Versions.ReadList(keptList).Records.Select(record => record.name).Where(name => name != Versions.Dataname).ToArray();
        foreach (var name in files)
        {
            var source = Path.Combine(kept, name);
            if (!File.Exists(source))
            {
                throw new InvalidDataException($"{source}, a file of the kept version {version}, is missing.");
            }
            var destination = Path.Combine(staging, name);
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(source, destination);
        }
        Publisher.WriteVersions(staging, version);
        if (!File.ReadAllBytes(Path.Combine(staging, Versions.Filename)).AsSpan().SequenceEqual(keptList))
        {
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                $"The files kept of version {version} no longer make the list it was published with."));
        }
        var signed = KeptRelease(kept, served, version, key);
        CheckSigned(staging, Versions.Filename, signed.List, version);
        foreach (var name in files)
        {
            CheckSigned(staging, name, signed.Records.GetValueOrDefault(name), version);
        }
        ReleaseSigner.SignVersionList(staging, key);
        ReleaseSigner.SignRelease(staging, platform, version, [Versions.Dataname, .. files], expires, key, channel: Channel.Named(channel));
        foreach (var document in Directory.EnumerateFiles(served).Select(Path.GetFileName))
        {
            if (TrustFiles.IsTrustDocument(document!) && document is not TrustFiles.Release and not TrustFiles.Revocation)
            {
                File.Copy(Path.Combine(served, document!), Path.Combine(staging, document!));
            }
        }
    }

    /// <summary>
    /// The release <paramref name="version"/> was served with, kept beside its files and signed by a release key of
    /// the served "keys.json" (by <paramref name="key"/> when none is served): the history is plain files on a disk,
    /// and a file changed there may keep its length and CRC, so what is signed again must match what was signed.
    /// </summary>
    static ReleaseDocument KeptRelease(string kept, string served, int version, Key key)
    {
        var path = Path.Combine(kept, TrustFiles.Release);
        if (!File.Exists(path))
        {
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                $"Version {version} is kept without the release it was signed with in {kept}, so its files cannot be checked against it; give --to a version published since the history kept releases."));
        }
        var envelope = SignedEnvelope.Parse(File.ReadAllBytes(path), path, TrustFiles.MaxReleaseBytes);
        var keys = TrustFolder.ReleaseKeys(served) ?? TrustedKeys.FromTexts([TrustedKeys.ToText(key.PublicKey)], 1, "the signing key");
        var release = envelope.PayloadType == ReleaseDocument.PayloadType && keys.Signed(envelope)
            ? ReleaseDocument.Parse(envelope.Payload, path)
            : throw new InvalidDataException($"{path} is not a release signed by a release key of {Path.Combine(served, TrustFiles.Keys)}.");
        return release.Version == version
            ? release
            : throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"{path} is the release of version {release.Version}, not {version}."));
    }

    static void CheckSigned(string staging, string name, FileDigest? digest, int version)
    {
        using var file = File.OpenRead(Path.Combine(staging, name));
        if (digest is null || !digest.Matches(file.Length, SHA256.HashData(file)))
        {
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                $"{name} of the kept version {version} is not the file it was signed with."));
        }
    }

    static int NewestKeptBelow(PublishedHistory history, int version, IReadOnlyList<Withdrawal> withdrawn) =>
        KeptVersions(history).Where(kept => kept < version && withdrawn.All(w => w.Version != kept)).DefaultIfEmpty(0).Max() is var newest and > 0
            ? newest
            : throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                $"No version below {version} is kept to return to; give one with --to N."));

    static IEnumerable<int> KeptVersions(PublishedHistory history) =>
        history.Folders().Select(folder => int.Parse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture));
}
