using System.Security.Cryptography;
using NSec.Cryptography;
using zarn;

namespace Velkor.Tools.Signing;

/// <summary>
/// Ed25519 keys and signatures of releases. The private key is a PKCS#8 PEM file only its owner can read; the public
/// key, "KEYFILE.pub", is SubjectPublicKeyInfo PEM and is what a player is given. A release's "ver.sig" is the raw
/// 64-byte signature over the exact bytes of its "ver", whose first four bytes are the version number, so an old
/// list cannot pass for a new one. Its "release.json" binds the platform, the version, an expiry and every file's
/// length and SHA-256; a player that pins a root trusts it through "keys.json".
/// </summary>
public static class ReleaseSigner
{
    public const string PublicSuffix = ".pub";

    /// <summary>The name of the signature beside "ver".</summary>
    public const string SignatureName = "ver.sig";

    static readonly SignatureAlgorithm Algorithm = SignatureAlgorithm.Ed25519;

    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Writes a new key pair to <paramref name="keyFile"/> and <paramref name="keyFile"/>.pub.</summary>
    /// <exception cref="IOException">Either file exists already (neither is touched then) or cannot be written.</exception>
    public static void GenerateKeyPair(string keyFile)
    {
        var publicFile = keyFile + PublicSuffix;
        foreach (var path in new[] { keyFile, publicFile })
        {
            if (File.Exists(path) || Directory.Exists(path))
            {
                throw new IOException($"{path} exists already; a key is never written over.");
            }
        }
        using var key = Key.Create(Algorithm, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });
        WriteNew(keyFile, key.Export(KeyBlobFormat.PkixPrivateKeyText), secret: true);
        try
        {
            WriteNew(publicFile, key.PublicKey.Export(KeyBlobFormat.PkixPublicKeyText), secret: false);
        }
        catch
        {
            // Half a pair is of no use and would block the next attempt.
            File.Delete(keyFile);
            throw;
        }
    }

    /// <summary>Reads a private key written by <see cref="GenerateKeyPair"/>.</summary>
    /// <exception cref="IOException">The file is missing, or others than its owner may read it.</exception>
    /// <exception cref="FormatException">The file is not an Ed25519 private key in PEM.</exception>
    public static Key ReadPrivateKey(string keyFile)
    {
        if (!File.Exists(keyFile))
        {
            throw new FileNotFoundException($"There is no key file {keyFile}.", keyFile);
        }
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(keyFile) & ~(OwnerOnly | UnixFileMode.UserExecute)) != 0)
        {
            throw new IOException($"{keyFile} can be read by others than its owner; a signing key must not be (chmod 600 it).");
        }
        var blob = File.ReadAllBytes(keyFile);
        return Key.TryImport(Algorithm, blob, KeyBlobFormat.PkixPrivateKeyText, out var key) && key is not null
            ? key
            : throw new FormatException($"{keyFile} is not an Ed25519 private key in PEM (\"-----BEGIN PRIVATE KEY-----\").");
    }

    /// <summary>Writes "ver.sig" beside the "ver" of <paramref name="folder"/>, over that file's exact bytes.</summary>
    public static void SignVersionList(string folder, Key key)
    {
        var list = File.ReadAllBytes(Path.Combine(folder, zarn.Versions.Filename));
        File.WriteAllBytes(Path.Combine(folder, SignatureName), Algorithm.Sign(key, list));
    }

    /// <summary>
    /// Writes "release.json" beside the "ver" of <paramref name="folder"/>: the digests of "ver" and of each of
    /// <paramref name="records"/> as the folder holds them, signed by <paramref name="key"/>; staged as
    /// <paramref name="rollout"/> says when it is given, and for <paramref name="channel"/> (null for stable).
    /// </summary>
    public static void SignRelease(string folder, string platform, int version, IEnumerable<string> records, DateTimeOffset expires, Key key,
        Rollout? rollout = null, string? channel = null)
    {
        var digests = records.ToDictionary(name => name, name => Digest(Path.Combine(folder, name)), StringComparer.Ordinal);
        var release = new ReleaseDocument(platform, version, expires, Digest(Path.Combine(folder, Versions.Filename)), digests, rollout, channel);
        File.WriteAllBytes(Path.Combine(folder, TrustFiles.Release), SignedEnvelope.Seal(ReleaseDocument.PayloadType, release.ToJson(), [key]));
    }

    static FileDigest Digest(string path)
    {
        using var file = File.OpenRead(path);
        return FileDigest.Of(file.Length, SHA256.HashData(file));
    }

    /// <summary>Reads a public key file ("KEYFILE.pub" of <see cref="GenerateKeyPair"/>).</summary>
    /// <exception cref="InvalidDataException">It is not an Ed25519 public key.</exception>
    public static PublicKey ReadPublicKey(string publicFile) =>
        File.Exists(publicFile)
            ? TrustedKeys.ReadKey(File.ReadAllText(publicFile), publicFile)
            : throw new FileNotFoundException($"There is no public key file {publicFile}.", publicFile);

    static void WriteNew(string path, byte[] content, bool secret)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (secret && !OperatingSystem.IsWindows())
        {
            // Made with the right mode, so there is no moment when others may read it.
            options.UnixCreateMode = OwnerOnly;
        }
        using var file = new FileStream(path, options);
        file.Write(content);
    }
}
