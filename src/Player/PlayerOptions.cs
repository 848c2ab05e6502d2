/*
 * Turns the command-line arguments into one immutable record of settings. Parse starts from a
 * record of defaults and walks the arguments left to right, replacing the record with a changed
 * copy for each option, so a repeated option keeps its last value. Bad input ends the parse with a
 * FormatException whose message names the offending text, and no partial result is returned.
 */
namespace Velkor.Player;

/// <summary>The player's command line, for people and for tests.</summary>
public sealed record PlayerOptions
{
    public const string Usage = """
        usage: velkor-player [options]
          --headless          run without a window
          --frames N          stop after N frames
          --screenshot FILE   write a PNG of the last frame (the window only)
          --data-dir DIR      keep settings, logs and downloads in DIR
          --scene NAME        open that built-in scene instead of the update screen (SampleUi, Sample)
          --dev-assets DIR    development mode: the game's assets and scenes come from the loose files
                              below DIR (the folder holding "Assets", e.g. game), not from bundles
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

    public bool Help { get; init; }

    /// <summary>The folder of loose files for development mode; null runs from bundles.</summary>
    public string? DevAssets { get; init; }

    /// <exception cref="FormatException">An unknown option, or an option without its value.</exception>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new PlayerOptions();
        for (var i = 0; i < args.Count; i++)
        {
            // Moves the loop's own index, so the value is not read again as an option: for
            // "--frames 10 --headless", i goes from 0 to 1 here, then the loop steps to 2. The
            // next argument is taken whatever it looks like, even with leading dashes.
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{args[i]} needs a value.");
            options = args[i] switch
            {
                "--headless" => options with { Headless = true },
                "--frames" => options with { Frames = ParseFrames(Value()) },
                "--screenshot" => options with { Screenshot = Value() },
                "--data-dir" => options with { DataDirectory = Value() },
                "--scene" => options with { Scene = Value() },
                "--dev-assets" => options with { DevAssets = Value() },
                "--help" or "-h" => options with { Help = true },
                var other => throw new FormatException($"Unknown option '{other}'."),
            };
        }
        return options;
    }

    /// <summary>
    /// Zero, negatives, fractions and numbers too big for a long all end in the same exception.
    /// </summary>
    static long ParseFrames(string text) =>
        long.TryParse(text, out var n) && n > 0 ? n : throw new FormatException($"--frames takes a positive whole number, not '{text}'.");
}
