namespace zarn;

/// <summary>
/// The release keys the root vouches for, how many must sign a release, and until when. A release key is revoked
/// or replaced by a new "keys.json" of a higher version; no new player is needed.
/// </summary>
public sealed record KeysDocument(int Version, DateTimeOffset Expires, IReadOnlyList<string> ReleaseKeys, int Threshold)
{
    public const string PayloadType = "velkor.keys";

    public byte[] ToJson() => TrustJson.Write(this);

    /// <summary>Reads and checks the payload of the file <paramref name="name"/>.</summary>
    /// <exception cref="InvalidDataException">It is not a keys document; the message says why.</exception>
    public static KeysDocument Parse(ReadOnlySpan<byte> payload, string name)
    {
        var keys = TrustJson.Read<KeysDocument>(payload, name);
        if (keys.Version < 1)
        {
            throw new InvalidDataException($"{name} has version {keys.Version}; versions start at 1");
        }
        keys.ToKeys(name);
        return keys;
    }

    public TrustedKeys ToKeys(string name) => TrustedKeys.FromTexts(ReleaseKeys, Threshold, name);
}
