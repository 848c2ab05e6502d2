namespace Velkor.Tools.Publishing;

/// <summary>
/// Where a channel is published inside OUT: "stable" is OUT itself, as it always was; any other channel NAME is
/// OUT/channels/NAME/, laid out inside as OUT is.
/// </summary>
public static class ChannelFolder
{
    public const string Stable = "stable";

    /// <summary>The folder of <paramref name="channel"/> (null for stable) in <paramref name="output"/>.</summary>
    /// <exception cref="FormatException">The name is not one folder name of letters, digits, '-' and '_'.</exception>
    public static string Of(string output, string? channel) =>
        channel is null or Stable ? output
        : channel.Length is > 0 and <= 64 && channel.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')
            ? Path.Combine(output, "channels", channel)
            : throw new FormatException($"'{channel}' is not a channel name: use 1 to 64 letters, digits, '-' and '_'.");
}
