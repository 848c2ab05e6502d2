using System.Security.Cryptography;
using System.Text;
using NSec.Cryptography;

namespace zarn;

/// <summary>
/// A role's keys and how many of them must sign: a root's, or the release keys of "keys.json". A key is named by
/// its key id, the SHA-256 of its raw 32 bytes in lower-case hexadecimal, so a signature says which key made it.
/// </summary>
public sealed class TrustedKeys
{
    /// <summary>More keys than any role needs; a document naming more is refused.</summary>
    public const int MaxKeys = 16;

    static readonly SignatureAlgorithm Algorithm = SignatureAlgorithm.Ed25519;

    readonly Dictionary<string, PublicKey> _keys;

    TrustedKeys(Dictionary<string, PublicKey> keys, int threshold)
    {
        _keys = keys;
        Threshold = threshold;
    }

    /// <summary>How many distinct keys of the set must have signed a document.</summary>
    public int Threshold { get; }

    public IReadOnlyCollection<string> KeyIds => _keys.Keys;

    /// <summary>
    /// The keys written as texts (raw 32 bytes in base64, or SubjectPublicKeyInfo PEM) with the number that must sign.
    /// </summary>
    /// <exception cref="InvalidDataException">No key, too many, one twice, one unreadable, or a threshold out of range.</exception>
    public static TrustedKeys FromTexts(IReadOnlyList<string> texts, int threshold, string what)
    {
        if (texts.Count is 0 or > MaxKeys)
        {
            throw new InvalidDataException($"{what} names {texts.Count} keys; it must name 1 to {MaxKeys}");
        }
        var keys = new Dictionary<string, PublicKey>(StringComparer.Ordinal);
        foreach (var text in texts)
        {
            var key = ReadKey(text ?? throw new InvalidDataException($"{what} names a null key"), what);
            if (!keys.TryAdd(KeyId(key), key))
            {
                throw new InvalidDataException($"{what} names the key {KeyId(key)} twice");
            }
        }
        if (threshold < 1 || threshold > keys.Count)
        {
            throw new InvalidDataException($"{what} asks for {threshold} signatures of its {keys.Count} keys");
        }
        return new TrustedKeys(keys, threshold);
    }

    /// <summary>Reads one key: its raw 32 bytes in base64, or SubjectPublicKeyInfo PEM.</summary>
    /// <exception cref="InvalidDataException">It is neither.</exception>
    public static PublicKey ReadKey(string text, string what)
    {
        var trimmed = text.Trim();
        var format = trimmed.StartsWith("-----BEGIN", StringComparison.Ordinal) ? KeyBlobFormat.PkixPublicKeyText : KeyBlobFormat.RawPublicKey;
        byte[] blob;
        try
        {
            blob = format == KeyBlobFormat.RawPublicKey ? Convert.FromBase64String(trimmed) : Encoding.ASCII.GetBytes(trimmed);
        }
        catch (FormatException)
        {
            throw new InvalidDataException($"{what} names a key that is neither base64 nor PEM");
        }
        return PublicKey.TryImport(Algorithm, blob, format, out var key) && key is not null
            ? key
            : throw new InvalidDataException($"{what} names a key that is not an Ed25519 public key");
    }

    /// <summary>The key as a document names it: its raw 32 bytes in base64.</summary>
    public static string ToText(PublicKey key) => Convert.ToBase64String(key.Export(KeyBlobFormat.RawPublicKey));

    public static string KeyId(PublicKey key) => Convert.ToHexStringLower(SHA256.HashData(key.Export(KeyBlobFormat.RawPublicKey)));

    public bool Contains(PublicKey key) => _keys.ContainsKey(KeyId(key));

    /// <summary>Whether at least <see cref="Threshold"/> distinct keys of the set signed <paramref name="envelope"/>.</summary>
    public bool Signed(SignedEnvelope envelope)
    {
        var signed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (keyId, signature) in envelope.Signatures)
        {
            if (!signed.Contains(keyId) && _keys.TryGetValue(keyId, out var key) && Algorithm.Verify(key, envelope.SignedBytes, signature))
            {
                signed.Add(keyId);
            }
        }
        return signed.Count >= Threshold;
    }
}
