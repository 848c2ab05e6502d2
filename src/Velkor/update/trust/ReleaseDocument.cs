using System.Text.Json.Serialization;

namespace zarn;

/// <summary>
/// A release as its publisher signed it: the platform it is for, its version, until when it may be installed,
/// the length and SHA-256 of "ver", and of every file a player may fetch, by the name "ver" gives it. A staged
/// release also names its <see cref="Rollout"/>; a release without one goes to every device, and is written without
/// the member, so players that never knew of rollouts read it as before. A release of a channel other than stable
/// names its <see cref="Channel"/>, so a server cannot hand one channel's release to another's devices; a stable
/// release is written without the member, as before there were channels.
/// </summary>
public sealed record ReleaseDocument(string Platform, int Version, DateTimeOffset Expires, FileDigest List,
    IReadOnlyDictionary<string, FileDigest> Records,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] Rollout? Rollout = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Channel = null)
{
    /// <summary>The channel the release is for: the one it names, else stable.</summary>
    public string ForChannel => zarn.Channel.Of(Channel);

    public const string PayloadType = "velkor.release";

    public byte[] ToJson() => TrustJson.Write(this);

    /// <summary>Reads and checks the payload of the file <paramref name="name"/>.</summary>
    /// <exception cref="InvalidDataException">It is not a release document; the message says why.</exception>
    public static ReleaseDocument Parse(ReadOnlySpan<byte> payload, string name)
    {
        var release = TrustJson.Read<ReleaseDocument>(payload, name);
        if (release.Version < 1)
        {
            throw new InvalidDataException($"{name} has version {release.Version}; versions start at 1");
        }
        if (release.Platform.Length == 0)
        {
            throw new InvalidDataException($"{name} names no platform");
        }
        release.List.Check($"{name}'s \"{Versions.Filename}\"");
        release.Rollout?.Check(name, release.Version);
        zarn.Channel.CheckNamed(release.Channel, name);
        if (release.Records.Count > CappedFileHandler.MaxListRecords)
        {
            throw new InvalidDataException($"{name} has {release.Records.Count} records, more than {CappedFileHandler.MaxListRecords}");
        }
        foreach (var (record, digest) in release.Records)
        {
            try
            {
                RecordFormat.CheckName(record);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"{name}: {e.Message}", e);
            }
            (digest ?? throw new InvalidDataException($"{name} has no digest for \"{RecordFormat.Shown(record)}\""))
                .Check($"{name}'s record \"{RecordFormat.Shown(record)}\"");
        }
        return release;
    }
}
