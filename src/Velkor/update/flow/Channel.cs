using Velkor.Engine;

namespace zarn;

/// <summary>
/// The release line a device follows. "stable" is served where releases always were, below the server's address;
/// another channel NAME below the same server's "channels/NAME/", in the same layout: for the address
/// "https://cdn.example/DLC/" that is "https://cdn.example/channels/NAME/DLC/". The device's channel is a stored
/// setting, so it holds from one start to the next.
/// </summary>
public static class Channel
{
    public const string Stable = "stable";

    /// <summary>The folder beside the stable releases that holds the other channels.</summary>
    public const string Folder = "channels";

    /// <summary>The stored setting of the device's channel; missing means <see cref="Stable"/>.</summary>
    public const string SettingKey = "zarn.Updater.channel";

    public const int MaxLength = 32;

    /// <summary>Why <paramref name="name"/> cannot be a channel, or null when it can: lower-case letters, digits and
    /// '-', 1 to 32 of them. The name becomes a folder and a part of an address, so nothing else is let through.</summary>
    public static string? Problem(string name) =>
        name.Length is 0 or > MaxLength || name.Any(c => c is not ((>= 'a' and <= 'z') or (>= '0' and <= '9') or '-'))
            ? $"'{RecordFormat.Shown(name)}' is not a channel name: use 1 to {MaxLength} lower-case letters, digits and '-'"
            : null;

    /// <summary>
    /// Checks the channel a signed document names: none (stable), or a channel's name. Stable is written by leaving
    /// the member out, so a document naming it is refused rather than read two ways.
    /// </summary>
    /// <exception cref="InvalidDataException">The name is not a channel's, or is stable's.</exception>
    public static void CheckNamed(string? named, string document)
    {
        if (named is null)
        {
            return;
        }
        if (Problem(named) is { } problem)
        {
            throw new InvalidDataException($"{document} names a channel that cannot be: {problem}");
        }
        if (named == Stable)
        {
            throw new InvalidDataException($"{document} names the channel {Stable}, which is written by naming none");
        }
    }

    /// <summary>The channel for a signed document: null for stable, which is left out, else the name.</summary>
    public static string? Named(string channel) => channel == Stable ? null : channel;

    /// <summary>The channel a signed document is for: the one it names, else stable.</summary>
    public static string Of(string? named) => named ?? Stable;

    /// <summary>The channel this device follows: the stored one, or <see cref="Stable"/> when none (or no valid one) is stored.</summary>
    public static string Current
    {
        get
        {
            var stored = Settings.GetString(SettingKey, Stable);
            if (Problem(stored) is { } problem)
            {
                Debug.LogWarning($"The stored channel is not used ({problem}); the device follows {Stable}.");
                return Stable;
            }
            return stored;
        }
    }

    /// <summary>Makes <paramref name="name"/> the device's channel from now on.</summary>
    /// <exception cref="FormatException">It is not a channel name; nothing is stored.</exception>
    public static void Store(string name)
    {
        if (Problem(name) is { } problem)
        {
            throw new FormatException(problem);
        }
        Settings.SetString(SettingKey, name);
        Settings.Save();
    }

    /// <summary>
    /// The address <paramref name="server"/> (ending with "/") serves <paramref name="channel"/> at: the same for
    /// stable; otherwise "channels/NAME/" goes in before its last folder, so every mirror moves the same way.
    /// </summary>
    public static string BaseOf(string server, string channel)
    {
        if (channel == Stable)
        {
            return server;
        }
        var uri = new Uri(server, UriKind.Absolute);
        var path = uri.AbsolutePath.TrimEnd('/');
        var cut = path.LastIndexOf('/') + 1;
        var moved = path[..cut] + Folder + "/" + channel + "/" + (path.Length > cut ? path[cut..] + "/" : "");
        return new UriBuilder(uri) { Path = moved }.Uri.AbsoluteUri;
    }
}
