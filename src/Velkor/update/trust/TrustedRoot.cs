using System.Security.Cryptography;

namespace zarn;

/// <summary>
/// The root a player pins: the public half of the offline root key, built into the install. Any one of its keys
/// vouches for the first root document it signed; from there each root vouches for the next.
/// </summary>
public sealed class TrustedRoot
{
    const string Label = "PUBLIC KEY";

    TrustedRoot(TrustedKeys keys) => Keys = keys;

    public TrustedKeys Keys { get; }

    /// <summary>Reads one or more "-----BEGIN PUBLIC KEY-----" blocks (SubjectPublicKeyInfo, Ed25519).</summary>
    /// <exception cref="FormatException">The text holds no such block, or a block is not an Ed25519 public key.</exception>
    public static TrustedRoot FromPem(string text)
    {
        var blocks = new List<string>();
        var rest = text.AsSpan();
        while (PemEncoding.TryFind(rest, out var fields))
        {
            if (rest[fields.Label].SequenceEqual(Label))
            {
                blocks.Add(rest[fields.Location].ToString());
            }
            rest = rest[fields.Location.End..];
        }
        try
        {
            return blocks.Count > 0
                ? new TrustedRoot(TrustedKeys.FromTexts(blocks, 1, "the pinned root"))
                : throw new FormatException("the pinned root holds no \"-----BEGIN PUBLIC KEY-----\" block");
        }
        catch (InvalidDataException e)
        {
            throw new FormatException(e.Message, e);
        }
    }
}
