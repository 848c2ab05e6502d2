using Velkor.Engine;

namespace zarn;

/// <summary>
/// The trust state of each channel, in the stored settings. The release version is the channel's own: another
/// channel's release may have a lower number and still be new to this device, while an older release of the same
/// channel is refused as a replay. Root and keys versions are the device's, whatever the channel: the stable
/// channel's setting (the one devices kept before channels were) holds the highest seen on any, so a channel never
/// takes a root or keys document older than one another channel brought. The last list version the release key
/// verified is kept per channel in the same way.
/// </summary>
public static class ChannelTrust
{
    /// <summary>The setting of the stable channel, the one every device had before there were channels.</summary>
    public const string StableKey = "zarn.Updater.trustState";

    /// <summary>The stored setting naming the channel whose list the device's files follow; missing means stable.</summary>
    public const string ListChannelKey = "zarn.Updater.listChannel";

    /// <summary>The stable channel's setting of the versions its publisher withdrew and the newest revocation taken.</summary>
    public const string StableWithdrawnKey = "zarn.Updater.withdrawn";

    public static string KeyOf(string channel) => OfChannel(StableKey, channel);

    /// <summary>
    /// The setting of the versions withdrawn on <paramref name="channel"/>: a revocation is published in the
    /// channel's folder and names that channel's versions.
    /// </summary>
    public static string WithdrawnKeyOf(string channel) => OfChannel(StableWithdrawnKey, channel);

    /// <summary>The setting of the last list version the release key (<c>ver.sig</c>) verified on <paramref name="channel"/>.</summary>
    public static string SignedVersionKeyOf(string channel) => OfChannel(ReleaseSignature.VerifiedVersionKey, channel);

    /// <summary>A setting kept per channel: stable keeps the name devices had before channels, others add theirs.</summary>
    static string OfChannel(string stableKey, string channel) => channel == Channel.Stable ? stableKey : stableKey + "." + channel;

    /// <summary>What <paramref name="channel"/> may not go below.</summary>
    public static TrustState Load(string channel)
    {
        var stable = Read(StableKey);
        var own = Read(KeyOf(channel));
        return new TrustState(Math.Max(stable.RootVersion, own.RootVersion), Math.Max(stable.KeysVersion, own.KeysVersion), own.ReleaseVersion);
    }

    /// <summary>Stores what <paramref name="channel"/> has now taken.</summary>
    public static void Store(string channel, TrustState taken)
    {
        Settings.SetString(KeyOf(channel), taken.ToText());
        if (channel != Channel.Stable)
        {
            var stable = Read(StableKey);
            Settings.SetString(StableKey, (stable with
            {
                RootVersion = Math.Max(stable.RootVersion, taken.RootVersion),
                KeysVersion = Math.Max(stable.KeysVersion, taken.KeysVersion),
            }).ToText());
        }
        Settings.Save();
    }

    /// <summary>The device's files now follow a list of <paramref name="channel"/>.</summary>
    public static void ListTaken(string channel)
    {
        Settings.SetString(ListChannelKey, channel);
        Settings.Save();
    }

    /// <summary>The version of <paramref name="channel"/> the device's list is, given that list's version; 0 when the
    /// list is another channel's, whose numbers mean other releases.</summary>
    public static int OnVersion(string channel, int listVersion) =>
        Settings.GetString(ListChannelKey, Channel.Stable) == channel ? listVersion : 0;

    static TrustState Read(string key)
    {
        TrustState.TryParse(Settings.GetString(key), out var state);
        return state;
    }
}
