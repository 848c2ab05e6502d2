using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Serialization;

namespace zarn;

/// <summary>
/// A release given to a share of the devices first: <see cref="Share"/> percent of them take it, the rest stay on
/// (or take) <see cref="Previous"/>. Each device finds its own place from its install id, so the choice needs no
/// server of its own, stays the same for the same release, and raising the share only adds devices to it.
/// </summary>
public sealed record Rollout(int Share, int Previous)
{
    /// <summary>The folder inside the platform folder that serves the previous version whole, as "rollout/N".</summary>
    public const string Folder = "rollout";

    /// <summary>Where the previous version's complete signed set is served, below the platform folder.</summary>
    [JsonIgnore]
    public string PreviousFolder => Folder + "/" + Previous.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The device's place among all devices for one release, from 0 up to (not including) 100. It is the first
    /// eight bytes of a SHA-256 over every input, so it is spread evenly, cannot be steered by choosing a release's
    /// version, and a new version (or another channel or platform) draws each device afresh.
    /// </summary>
    public static double Place(string installId, string platform, string channel, int version)
    {
        var inputs = Encoding.UTF8.GetBytes(string.Join('\n', installId, platform, channel,
            version.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var draw = BinaryPrimitives.ReadUInt64BigEndian(SHA256.HashData(inputs));
        // The top 53 bits fit a double exactly, so no two draws swap order in the conversion.
        return (draw >> 11) * (100.0 / (1UL << 53));
    }

    /// <summary>Whether a device at <paramref name="place"/> is inside the share.</summary>
    public bool Includes(double place) => place < Share;

    internal void Check(string name, int version)
    {
        if (Share is < 0 or > 100)
        {
            throw new InvalidDataException($"{name} gives the release to {Share} % of devices; a share is from 0 to 100");
        }
        if (Previous < 1 || Previous >= version)
        {
            throw new InvalidDataException($"{name} keeps version {Previous} for the other devices; it must be from 1 to {version - 1}");
        }
    }
}
