/*
 * Generates root and release keys and builds a chain that verifies: the pinned root key signs the
 * root document, the root signs the keys document, and the key listed there signs release 5. Tests
 * replace fields after construction and then call Verify, which passes the current values to
 * ReleaseTrust.Verify. Release and revocation helpers that take a number also read Platform, and
 * the revocation one Channel, at the moment of signing, so these must be set before the call.
 */
using System.Security.Cryptography;
using System.Text;
using NSec.Cryptography;
using zarn;
using Key = NSec.Cryptography.Key;

namespace Velkor.Tests.update;

/// <summary>
/// A publisher's keys and a valid set of signed documents for one release, which a test spoils in one place. The
/// documents are made the way the publishing tool makes them: payload bytes sealed in an envelope.
/// </summary>
sealed class TrustChain : IDisposable
{
    /// <summary>
    /// A set time, so that expiry dates do not depend on the clock of the machine running the
    /// tests.
    /// </summary>
    public static readonly DateTimeOffset Now = new(2027, 3, 1, 12, 0, 0, TimeSpan.Zero);

    public readonly Key Root1 = NewKey();
    /// <summary>
    /// Root2 and Release2 are in none of the documents the constructor makes, so they can serve as
    /// unknown or replacement keys.
    /// </summary>
    public readonly Key Root2 = NewKey();
    public readonly Key Release1 = NewKey();
    public readonly Key Release2 = NewKey();

    /// <summary>
    /// A null document stands for one the server does not offer.
    /// </summary>
    public byte[]? Root;
    public List<byte[]> Rotations = [];
    public byte[]? Keys;
    public byte[]? Release;
    public byte[]? Revocation;
    public Withdrawals Withdrawn = Withdrawals.None;
    public TrustState State = TrustState.None;
    public string Platform = "Linux";
    /// <summary>The channel of the device that verifies, and of the documents signed while it is set.</summary>
    public string Channel = zarn.Channel.Stable;
    public DateTimeOffset Time = Now;
    /// <summary>
    /// Has to be the list whose digest the release signs; a test that changes the release version
    /// changes this too.
    /// </summary>
    public byte[] List = VerList(5);
    public string PinnedPem;

    /// <summary>
    /// Shared by the releases made from a version number, so tests should not alter it.
    /// </summary>
    public static readonly Dictionary<string, FileDigest> Records = new()
    {
        ["res"] = Digest("res bytes"u8),
        ["d.bundle"] = Digest("d bytes"u8),
    };

    public TrustChain()
    {
        PinnedPem = Pem(Root1);
        // Root version 1 lists and is signed by the same key that is pinned, which anchors the
        // rest of the chain.
        Root = SignedRoot(1, [Root1], Root1);
        Keys = SignedKeys(1, [Release1], 1, Root1);
        // Revocation stays null, so a new chain has none unless a test signs one.
        Release = SignedRelease(5, Release1);
    }

    public void Dispose()
    {
        foreach (var key in new[] { Root1, Root2, Release1, Release2 })
        {
            key.Dispose();
        }
    }

    public static Key NewKey() => Key.Create(SignatureAlgorithm.Ed25519, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });

    public static string Pem(Key key) => Encoding.ASCII.GetString(key.PublicKey.Export(KeyBlobFormat.PkixPublicKeyText));

    public static FileDigest Digest(ReadOnlySpan<byte> content) => FileDigest.Of(content.Length, SHA256.HashData(content));

    /// <summary>A stand-in "ver": its version number, then bytes no check reads.</summary>
    public static byte[] VerList(int version) => [.. BitConverter.GetBytes(version), 1, 2, 3];

    /// <summary>
    /// The closing 1 is the number of signatures required, so one listed root key is enough.
    /// </summary>
    public static byte[] SignedRoot(int version, Key[] keys, params Key[] signers) =>
        SignedEnvelope.Seal(RootDocument.PayloadType,
            new RootDocument(version, Now.AddDays(300), [.. keys.Select(k => TrustedKeys.ToText(k.PublicKey))], 1).ToJson(), signers);

    public static byte[] SignedKeys(int version, Key[] releaseKeys, int threshold, params Key[] signers) =>
        SignedKeys(new KeysDocument(version, Now.AddDays(100), [.. releaseKeys.Select(k => TrustedKeys.ToText(k.PublicKey))], threshold), signers);

    public static byte[] SignedKeys(KeysDocument keys, params Key[] signers) =>
        SignedEnvelope.Seal(KeysDocument.PayloadType, keys.ToJson(), signers);

    /// <summary>
    /// The digest is computed from VerList(version): release 4 verifies only when List is
    /// VerList(4).
    /// </summary>
    public byte[] SignedRelease(int version, params Key[] signers) =>
        SignedRelease(new ReleaseDocument(Platform, version, Now.AddDays(10), Digest(VerList(version)), Records), signers);

    /// <summary>
    /// Takes a finished document, for tests that need a field the version overload does not set,
    /// such as a rollout.
    /// </summary>
    public static byte[] SignedRelease(ReleaseDocument release, params Key[] signers) =>
        SignedEnvelope.Seal(ReleaseDocument.PayloadType, release.ToJson(), signers);

    /// <summary>
    /// The number orders revocations, so a lower one than the device has stored counts as older.
    /// Leaving out the signers gives an unsigned envelope.
    /// </summary>
    public byte[] SignedRevocation(int number, Withdrawal[] withdrawn, params Key[] signers) =>
        SignedEnvelope.Seal(RevocationDocument.PayloadType, new RevocationDocument(Platform, number, Now.AddDays(10), withdrawn, zarn.Channel.Named(Channel)).ToJson(), signers);

    /// <summary>
    /// Reads the fields anew on each call and does not write the new state back, so a test can
    /// change one document and verify again from the same starting point.
    /// </summary>
    public TrustVerdict Verify() =>
        ReleaseTrust.Verify(TrustedRoot.FromPem(PinnedPem), State, new ReleaseDocuments(Root, Rotations, Keys, Release, Revocation), Platform, Time,
            List, Withdrawn, Channel);
}
