using System.Text.Json.Serialization;

namespace zarn;

/// <summary>
/// The versions a publisher took back on a platform: "revoked.json", beside "release.json" and signed by the same
/// release keys. Each new revocation has a higher <see cref="Number"/> and names every version withdrawn so far, so
/// an older one cannot be offered over a newer state, and a second withdrawal does not undo the first. A revocation
/// of a channel other than stable names its <see cref="Channel"/>: its numbers and versions are that channel's.
/// </summary>
public sealed record RevocationDocument(string Platform, int Number, DateTimeOffset Expires, IReadOnlyList<Withdrawal> Withdrawn,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Channel = null)
{
    /// <summary>The channel the revocation is for: the one it names, else stable.</summary>
    public string ForChannel => zarn.Channel.Of(Channel);

    public const string PayloadType = "velkor.revocation";

    /// <summary>More withdrawn versions than a game will ever have; a document naming more is refused unread.</summary>
    public const int MaxWithdrawn = 1000;

    public byte[] ToJson() => TrustJson.Write(this);

    /// <summary>Reads and checks the payload of the file <paramref name="name"/>.</summary>
    /// <exception cref="InvalidDataException">It is not a revocation; the message says why.</exception>
    public static RevocationDocument Parse(ReadOnlySpan<byte> payload, string name)
    {
        var revocation = TrustJson.Read<RevocationDocument>(payload, name);
        if (revocation.Number < 1)
        {
            throw new InvalidDataException($"{name} has number {revocation.Number}; numbers start at 1");
        }
        if (revocation.Platform.Length == 0)
        {
            throw new InvalidDataException($"{name} names no platform");
        }
        if (revocation.Withdrawn.Count is 0 or > MaxWithdrawn)
        {
            throw new InvalidDataException($"{name} withdraws {revocation.Withdrawn.Count} versions; it must withdraw 1 to {MaxWithdrawn}");
        }
        Withdrawals.Check(revocation.Withdrawn, name);
        zarn.Channel.CheckNamed(revocation.Channel, name);
        return revocation;
    }
}
