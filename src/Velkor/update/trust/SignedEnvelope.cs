using System.Globalization;
using System.Text;
using NSec.Cryptography;

namespace zarn;

/// <summary>
/// The one form of every signed document: a UTF-8 JSON object
/// <c>{"payloadType":"…","payload":"&lt;base64&gt;","signatures":[{"keyid":"&lt;hex&gt;","sig":"&lt;base64&gt;"}]}</c>.
/// The payload travels as the exact bytes that were signed, so nothing is put back into a canonical form before
/// checking. Each signature is over <see cref="SignedBytesOf"/>, which binds the payload's type as well: a keys
/// document signed by the root can never be offered as a release.
/// </summary>
public sealed class SignedEnvelope
{
    /// <summary>More signatures than any threshold needs; each costs a check, so more are refused unread.</summary>
    public const int MaxSignatures = 16;

    const string Domain = "velkor-sig-v1";

    static readonly SignatureAlgorithm Algorithm = SignatureAlgorithm.Ed25519;

    SignedEnvelope(string payloadType, byte[] payload, IReadOnlyList<(string KeyId, byte[] Signature)> signatures)
    {
        PayloadType = payloadType;
        Payload = payload;
        Signatures = signatures;
        SignedBytes = SignedBytesOf(payloadType, payload);
    }

    public string PayloadType { get; }

    public byte[] Payload { get; }

    public IReadOnlyList<(string KeyId, byte[] Signature)> Signatures { get; }

    internal byte[] SignedBytes { get; }

    /// <summary>
    /// What a signature covers: "velkor-sig-v1 &lt;type length&gt; &lt;type&gt; &lt;payload length&gt; &lt;payload&gt;",
    /// lengths in bytes as decimal digits, so no two (type, payload) pairs give the same bytes.
    /// </summary>
    public static byte[] SignedBytesOf(string payloadType, ReadOnlySpan<byte> payload)
    {
        var type = Encoding.UTF8.GetBytes(payloadType);
        var head = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"{Domain} {type.Length} {payloadType} {payload.Length} "));
        return [.. head, .. payload];
    }

    /// <summary>The envelope of <paramref name="payload"/> signed by each of <paramref name="keys"/>, as file bytes.</summary>
    public static byte[] Seal(string payloadType, byte[] payload, IEnumerable<Key> keys)
    {
        var signed = SignedBytesOf(payloadType, payload);
        var signatures = keys.Select(key => new SignatureJson(TrustedKeys.KeyId(key.PublicKey), Convert.ToBase64String(Algorithm.Sign(key, signed))))
            .ToArray();
        return TrustJson.Write(new EnvelopeJson(payloadType, Convert.ToBase64String(payload), signatures));
    }

    /// <summary>Reads the file <paramref name="name"/>: an envelope of at most <paramref name="maxBytes"/>.</summary>
    /// <exception cref="InvalidDataException">It is larger, or not an envelope; the message names the file.</exception>
    public static SignedEnvelope Parse(ReadOnlySpan<byte> file, string name, int maxBytes)
    {
        if (file.Length > maxBytes)
        {
            throw new InvalidDataException($"{name} has {file.Length} bytes, more than the {maxBytes} it may have");
        }
        var json = TrustJson.Read<EnvelopeJson>(file, name);
        if (json.Signatures.Count > MaxSignatures)
        {
            throw new InvalidDataException($"{name} carries {json.Signatures.Count} signatures, more than {MaxSignatures}");
        }
        var signatures = new List<(string, byte[])>(json.Signatures.Count);
        foreach (var signature in json.Signatures)
        {
            if (signature is null || signature.Keyid.Length != 64 || !signature.Keyid.All(char.IsAsciiHexDigitLower))
            {
                throw new InvalidDataException($"{name} has a signature whose keyid is not a SHA-256 in lower-case hexadecimal");
            }
            signatures.Add((signature.Keyid, FromBase64(signature.Sig, Algorithm.SignatureSize, name, "a signature")));
        }
        return new SignedEnvelope(json.PayloadType, FromBase64(json.Payload, -1, name, "a payload"), signatures);
    }

    static byte[] FromBase64(string text, int length, string name, string what)
    {
        try
        {
            var bytes = Convert.FromBase64String(text);
            return length < 0 || bytes.Length == length
                ? bytes
                : throw new InvalidDataException($"{name} has {what} of {bytes.Length} bytes instead of {length}");
        }
        catch (FormatException)
        {
            throw new InvalidDataException($"{name} has {what} that is not base64");
        }
    }

    sealed record EnvelopeJson(string PayloadType, string Payload, IReadOnlyList<SignatureJson> Signatures);

    sealed record SignatureJson(string Keyid, string Sig);
}
