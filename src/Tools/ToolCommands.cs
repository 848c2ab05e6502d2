using Velkor.Tools.Serving;

namespace Velkor.Tools;

/// <summary>The commands of the <c>velkor</c> tool.</summary>
public static class ToolCommands
{
    public const string Usage = """
        usage:
          velkor serve DIR [--port 7888]   serve a folder of published resources on 127.0.0.1
        """;

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors)
    {
        try
        {
            return args switch
            {
                ["serve", var dir, .. var rest] => await ServeAsync(dir, ParsePort(rest), output),
                ["--help" or "-h" or "help"] => Print(output, Usage, 0),
                _ => Print(errors, Usage, 2),
            };
        }
        catch (Exception e) when (e is FormatException or DirectoryNotFoundException or IOException)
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

    static int ParsePort(string[] options) => options switch
    {
        [] => ResourceServer.DefaultPort,
        ["--port", var text] when int.TryParse(text, out var port) && port is >= 0 and <= 65535 => port,
        _ => throw new FormatException($"Unexpected options: {string.Join(' ', options)}. {Usage}"),
    };

    static int Print(TextWriter writer, string text, int code)
    {
        writer.WriteLine(text);
        return code;
    }
}
