using zarn;

namespace Velkor.Tools.Publishing;

/// <summary>
/// Where a channel is published inside OUT: "stable" where releases always were (OUT/DLC/&lt;platform&gt;/), so the
/// devices out there keep finding them; any other channel NAME in OUT/channels/NAME/, with the same layout inside
/// (DLC/&lt;platform&gt;/ and its own history/), which a player on that channel finds below its server's address.
/// </summary>
public static class ChannelFolder
{
    /// <summary>The folder to publish <paramref name="channel"/> into, inside <paramref name="output"/>.</summary>
    /// <exception cref="FormatException">The name is not a channel's.</exception>
    public static string Of(string output, string channel) =>
        Channel.Problem(channel) is { } problem ? throw new FormatException(problem + ".")
        : channel == Channel.Stable ? output
        : Path.Combine(output, Channel.Folder, channel);
}
