using NSec.Cryptography;
using zarn;

namespace Velkor.Tools.Publishing;

/// <summary>
/// Gives a published staged release to another share of the devices: its "release.json" is signed again with the
/// new share and nothing else changed, so no file is built, copied or fetched again. A lower share is refused
/// unless forced: a device that took the release keeps it (it never goes back to an older version of its channel),
/// so lowering only stops devices that had not taken it yet, which is rarely what was meant.
/// </summary>
public static class RolloutShare
{
    /// <summary>Signs the release of <paramref name="platformFolder"/> again for <paramref name="share"/> percent.</summary>
    /// <returns>The release as it was signed before, and as it is now.</returns>
    /// <exception cref="InvalidDataException">The folder holds no staged release, or the share is lower and not forced.</exception>
    public static (ReleaseDocument Before, ReleaseDocument After) Change(string platformFolder, int share, Key key, bool force)
    {
        var path = Path.Combine(platformFolder, TrustFiles.Release);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"There is no signed release {path}; publish with --sign and --rollout first.", path);
        }
        var envelope = SignedEnvelope.Parse(File.ReadAllBytes(path), path, TrustFiles.MaxReleaseBytes);
        var before = ReleaseDocument.Parse(envelope.Payload, path);
        if (before.Rollout is not { } rollout)
        {
            throw new InvalidDataException($"Version {before.Version} in {platformFolder} goes to every device: it was not published with --rollout.");
        }
        if (share < rollout.Share && !force)
        {
            throw new InvalidDataException($"Version {before.Version} goes to {rollout.Share} % of devices; a lower share does not take it back from those that have it, so it needs --force.");
        }
        var after = before with { Rollout = rollout with { Share = share } };
        // Moved into place whole, so a server never hands out half a document.
        WholeFile.Write(path, SignedEnvelope.Seal(ReleaseDocument.PayloadType, after.ToJson(), [key]));
        return (before, after);
    }
}
