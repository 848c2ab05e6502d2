namespace Velkor.Player;

/// <summary>The player's command line, for people and for tests.</summary>
public sealed record PlayerOptions
{
    /// <summary>The environment variable that names the resource servers when <c>--server</c> is not given.</summary>
    public const string ServerVariable = "VELKOR_SERVER";

    public const string Usage = """
        usage: velkor-player [options]
          --headless          run without a window
          --frames N          stop after N frames
          --screenshot FILE   write a PNG of the last frame (the window only)
          --data-dir DIR      keep settings, logs and downloads in DIR
          --scene NAME        open that built-in scene instead of the update screen (SampleUi, Sample)
          --dev-assets DIR    development mode: the game's assets and scenes come from the loose files
                              below DIR (the folder holding "Assets", e.g. game), not from bundles, and
                              nothing is fetched; what 'velkor watch DIR' rebuilds is swapped in live
          --server URL[,URL]  the resource server's base address, e.g. http://127.0.0.1:7888/DLC/; more
                              than one (comma-separated, or --server again) are mirrors of one release,
                              tried in order (default: $VELKOR_SERVER, else the address in the first scene)
          --release-key FILE  take only version lists signed by this Ed25519 public key (PEM)
          --root-key FILE     take only releases signed under this root public key (PEM); by default the
                              player's own trust/root.pub when it has one
          --channel NAME      follow this release channel from now on (stored; default stable): its
                              releases come from the server's channels/NAME/
          --ca-cert FILE      trust HTTPS servers whose certificate this authority (PEM) issued, as well
                              as those the system trusts
          --window WxH        the window's size in pixels (at least 800x600, landscape)
          --on-box ok|no      without a window, answer every message box with its first (ok) or second (no)
                              button; without it a box waits. The player exits with 3 when it quits on a
                              box's second button or stops with a box still open.
          --help              show this text
        """;

    public bool Headless { get; init; }

    /// <summary>
    /// Null when the option is absent; otherwise at least 1, as ParseFrames lets nothing lower
    /// through.
    /// </summary>
    public long? Frames { get; init; }

    public string? Screenshot { get; init; }

    public string? DataDirectory { get; init; }

    /// <summary>The built-in scene to open first; null opens scene 0, the update screen.</summary>
    public string? Scene { get; init; }

    /// <summary>The resource servers' base addresses, each ending with "/", the first tried first; empty keeps the first scene's.</summary>
    public IReadOnlyList<string> Servers { get; init; } = [];

    /// <summary>The file of the public key that signs releases; null takes lists unsigned.</summary>
    public string? ReleaseKey { get; init; }

    /// <summary>The file of the pinned root key; null takes the player's own, when it ships one.</summary>
    public string? RootKey { get; init; }

    /// <summary>The release channel to store and follow; null keeps the stored one.</summary>
    public string? Channel { get; init; }

    /// <summary>The file of an authority whose server certificates are trusted besides the system's; null for none.</summary>
    public string? CaCert { get; init; }

    /// <summary>The folder of loose files for development mode; null runs from bundles.</summary>
    public string? DevAssets { get; init; }

    public (int Width, int Height)? Window { get; init; }

    /// <summary>How a player without a window answers message boxes; null lets them wait.</summary>
    public BoxAnswer? OnBox { get; init; }

    public bool Help { get; init; }

    /// <exception cref="FormatException">An unknown option, or an option without its value or with a bad one.</exception>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new PlayerOptions();
        for (var i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{args[i]} needs a value.");
            options = args[i] switch
            {
                "--headless" => options with { Headless = true },
                "--frames" => options with { Frames = ParseFrames(Value()) },
                "--screenshot" => options with { Screenshot = Value() },
                "--data-dir" => options with { DataDirectory = Value() },
                "--scene" => options with { Scene = Value() },
                "--dev-assets" => options with { DevAssets = Value() },
                "--server" => options with { Servers = [.. options.Servers.Union(ParseServers(Value(), "--server"))] },
                "--release-key" => options with { ReleaseKey = Value() },
                "--root-key" => options with { RootKey = Value() },
                "--ca-cert" => options with { CaCert = Value() },
                "--channel" => options with { Channel = ParseChannel(Value()) },
                "--window" => options with { Window = ParseWindow(Value()) },
                "--on-box" => options with { OnBox = ParseBoxAnswer(Value()) },
                "--help" or "-h" => options with { Help = true },
                var other => throw new FormatException($"Unknown option '{other}'."),
            };
        }
        return options;
    }

    /// <summary>Fills what the command line left open from the environment; the command line wins.</summary>
    /// <exception cref="FormatException">The environment's server address is not one.</exception>
    public PlayerOptions WithEnvironment(Func<string, string?> variable) =>
        Servers.Count == 0 && variable(ServerVariable) is { Length: > 0 } servers ? this with { Servers = ParseServers(servers, ServerVariable) } : this;

    /// <summary>Addresses separated by commas (a comma inside an address is written %2C); one named twice is asked once.</summary>
    static string[] ParseServers(string text, string source) => [.. text.Split(',').Select(server => ParseServer(server.Trim(), source)).Distinct()];

    /// <summary>An absolute http or https address without query or fragment; a missing final "/" is added, since file names are appended to it.</summary>
    static string ParseServer(string text, string source)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            throw new FormatException($"{source} takes an http or https address such as http://127.0.0.1:7888/DLC/, not '{text}'.");
        }
        var address = uri.AbsoluteUri;
        return address.EndsWith('/') ? address : address + "/";
    }

    static string ParseChannel(string text) =>
        zarn.Channel.Problem(text) is { } problem ? throw new FormatException($"--channel: {problem}.") : text;

    static (int, int) ParseWindow(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], out var width) && int.TryParse(parts[1], out var height) && width > 0 && height > 0)
        {
            return (width, height);
        }
        throw new FormatException($"--window takes a size such as 1280x720, not '{text}'.");
    }

    static BoxAnswer ParseBoxAnswer(string text) => text switch
    {
        "ok" => BoxAnswer.Ok,
        "no" => BoxAnswer.No,
        _ => throw new FormatException($"--on-box takes ok or no, not '{text}'."),
    };

    /// <summary>
    /// Zero, negatives, fractions and numbers too big for a long all end in the same exception.
    /// </summary>
    static long ParseFrames(string text) =>
        long.TryParse(text, out var n) && n > 0 ? n : throw new FormatException($"--frames takes a positive whole number, not '{text}'.");
}
