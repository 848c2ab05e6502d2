using Velkor.Tools.Publishing;
using Velkor.Tools.Serving;

namespace Velkor.Tools;

/// <summary>The commands of the <c>velkor</c> tool.</summary>
public static class ToolCommands
{
    public const string Usage = """
        usage:
          velkor versions DIR --version N
              write "res" and "ver" for the files of a folder of built files
          velkor publish DIR --version N --out OUT [--platform Linux] [--builtin PLAYER_BUILTIN_DIR]
              lay version N out as OUT/DLC/<platform>/ and optionally fill the player's built-in resources
          velkor serve DIR [--port 7888]
              serve a folder of published resources on 127.0.0.1
        """;

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors)
    {
        try
        {
            return args switch
            {
                ["versions", var dir, .. var rest] => WriteVersions(dir, ParseOptions(rest, "--version"), output),
                ["publish", var dir, .. var rest] => Publish(dir, ParseOptions(rest, "--version", "--out", "--platform", "--builtin"), output),
                ["serve", var dir, .. var rest] => await ServeAsync(dir, ParsePort(ParseOptions(rest, "--port")), output),
                ["--help" or "-h" or "help"] => Print(output, Usage, 0),
                _ => Print(errors, Usage, 2),
            };
        }
        catch (Exception e) when (e is FormatException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            errors.WriteLine($"velkor: {e.Message}");
            return 1;
        }
    }

    static async Task<int> ServeAsync(string dir, int port, TextWriter output)
    {
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        await using var server = await ResourceServer.StartAsync(dir, port, output.WriteLine);
        output.WriteLine($"Serving {Path.GetFullPath(dir)} at {server.Address} (Ctrl+C stops)");
        await server.WaitAsync(stop.Token);
        return 0;
    }

    static int WriteVersions(string dir, Dictionary<string, string> options, TextWriter output)
    {
        var files = Publisher.WriteVersions(dir, ParseVersion(options));
        output.WriteLine($"Wrote res and ver for {files.Length} files in {Path.GetFullPath(dir)}");
        return 0;
    }

    static int Publish(string dir, Dictionary<string, string> options, TextWriter output)
    {
        var outDir = options.GetValueOrDefault("--out") ?? throw new FormatException("publish needs --out OUT.");
        var target = Publisher.Publish(dir, outDir, options.GetValueOrDefault("--platform") ?? "Linux",
            ParseVersion(options), options.GetValueOrDefault("--builtin"));
        output.WriteLine($"Published version {options["--version"]} to {Path.GetFullPath(target)}");
        return 0;
    }

    static int ParseVersion(Dictionary<string, string> options) =>
        options.TryGetValue("--version", out var text) && int.TryParse(text, out var version) && version > 0
            ? version
            : throw new FormatException("--version takes a positive whole number.");

    static int ParsePort(Dictionary<string, string> options) =>
        !options.TryGetValue("--port", out var text) ? ResourceServer.DefaultPort
        : int.TryParse(text, out var port) && port is >= 0 and <= 65535 ? port
        : throw new FormatException($"'{text}' is not a port number.");

    /// <summary>Reads "--name value" pairs, refusing names the command does not take.</summary>
    static Dictionary<string, string> ParseOptions(string[] args, params string[] known)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i += 2)
        {
            if (!known.Contains(args[i]) || i + 1 >= args.Length)
            {
                throw new FormatException($"Unexpected option '{args[i]}'.");
            }
            options[args[i]] = args[i + 1];
        }
        return options;
    }

    static int Print(TextWriter writer, string text, int code)
    {
        writer.WriteLine(text);
        return code;
    }
}
