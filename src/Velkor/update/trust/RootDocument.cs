namespace zarn;

/// <summary>
/// A root: the keys that sign "keys.json" and the next root, how many of them must sign, and until when it may be
/// trusted. The payload of "root.json" (version 1) and of each "root.N.json" (version N).
/// </summary>
public sealed record RootDocument(int Version, DateTimeOffset Expires, IReadOnlyList<string> Keys, int Threshold)
{
    public const string PayloadType = "velkor.root";

    public byte[] ToJson() => TrustJson.Write(this);

    /// <summary>Reads and checks the payload of the file <paramref name="name"/>.</summary>
    /// <exception cref="InvalidDataException">It is not a root the message names.</exception>
    public static RootDocument Parse(ReadOnlySpan<byte> payload, string name)
    {
        var root = TrustJson.Read<RootDocument>(payload, name);
        if (root.Version < 1)
        {
            throw new InvalidDataException($"{name} has version {root.Version}; versions start at 1");
        }
        root.ToKeys(name);
        return root;
    }

    public TrustedKeys ToKeys(string name) => TrustedKeys.FromTexts(Keys, Threshold, name);
}
