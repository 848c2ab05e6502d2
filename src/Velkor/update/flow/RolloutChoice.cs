using System.Globalization;

namespace zarn;

/// <summary>
/// What a device does with a release of its channel, and the short line that says so on the update screen and in
/// the log: a staged release is taken inside its share, or by a device that took it before (it never goes back,
/// so lowering a share only holds devices that had not yet taken it); outside the share the device stays on the
/// previous version when it runs it already, and fetches that version otherwise.
/// </summary>
public sealed record RolloutChoice(bool Takes, bool StaysOn, string Line, string Note)
{
    /// <param name="channelRelease">The newest release version this device took on the channel.</param>
    /// <param name="onVersion">The version of the channel this device's files are, or 0 when they are another channel's.</param>
    public static RolloutChoice Decide(TrustedRelease release, string channel, string installId, int channelRelease, int onVersion)
    {
        var head = string.Create(CultureInfo.InvariantCulture, $"Channel {channel}: version {release.Version}");
        if (release.Rollout is not { } rollout)
        {
            return new RolloutChoice(true, false, head, channel == Channel.Stable ? "" : $" ({channel})");
        }
        var place = Rollout.Place(installId, release.Platform, channel, release.Version);
        var staged = string.Create(CultureInfo.InvariantCulture, $"{head} goes to {rollout.Share} % of devices");
        var share = string.Create(CultureInfo.InvariantCulture, $" ({channel}, {rollout.Share} %)");
        if (channelRelease >= release.Version)
        {
            return new RolloutChoice(true, false, staged + "; this device took it before", share);
        }
        var at = string.Create(CultureInfo.InvariantCulture, $"{place:0.00}");
        if (rollout.Includes(place))
        {
            return new RolloutChoice(true, false, $"{staged}; this device is in them (at {at}): taking it", share);
        }
        var rest = string.Create(CultureInfo.InvariantCulture, $" ({channel}, the {100 - rollout.Share} % on version {rollout.Previous})");
        return onVersion == rollout.Previous
            ? new RolloutChoice(false, true, string.Create(CultureInfo.InvariantCulture,
                $"{staged}; this device is not (at {at}): staying on version {rollout.Previous}"), rest)
            : new RolloutChoice(false, false, string.Create(CultureInfo.InvariantCulture,
                $"{staged}; this device is not (at {at}): taking version {rollout.Previous}"), rest);
    }
}
