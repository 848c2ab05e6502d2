namespace Velkor.Engine;

/// <summary>
/// The engine's log. Lines go to the console, to an optional log file and to every listener; it may be called
/// from any thread, since web requests and the script host's pool callbacks report through it too.
/// </summary>
public static class Debug
{
    static readonly Lock Gate = new();
    static StreamWriter? _file;
    static string? _filePath;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogEntry>? MessageLogged;

    /// <summary>Whether lines are echoed to the console; tests turn it off to keep their output readable.</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static string? LogFilePath => _filePath;

    public static void Log(object? message) => Write(LogLevel.Information, message?.ToString() ?? "Null", null);

    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null", null);

    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null", null);

    public static void LogException(Exception exception) =>
        Write(LogLevel.Exception, $"{exception.GetType().FullName}: {exception.Message}", exception.ToString());

    /// <summary>
    /// Prepares on a pool thread what the first line needs and would otherwise find on the caller's time: the local
    /// time zone and the formats of its time stamp, and the console's writers. Call it early at start; it
    /// returns at once and writes nothing.
    /// </summary>
#pragma warning disable RS0030 // the log stamps lines with the local time and is the console's sink
    public static Task WarmUp() => Task.Run(static () =>
    {
        _ = new LogEntry(LogLevel.Information, "", null, DateTime.Now).ToString();
        if (WriteToConsole)
        {
            _ = Console.Out;
            _ = Console.Error;
        }
    });
#pragma warning restore RS0030

    /// <summary>Starts appending every line to a file; the previous file, if any, is closed.</summary>
    public static void OpenLogFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read))
        {
            AutoFlush = true,
        };
        lock (Gate)
        {
            _file?.Dispose();
            _file = writer;
            _filePath = path;
        }
    }

    public static void CloseLogFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _filePath = null;
        }
    }

    static void Write(LogLevel level, string message, string? stackTrace)
    {
#pragma warning disable RS0030 // the log stamps lines with the local time and is the console's sink
        var entry = new LogEntry(level, message, stackTrace, DateTime.Now);
        // The line's text only for a sink that writes it: listeners take the entry, and with neither console nor
        // file the text would be garbage made on every logging thread, the main one too.
        var text = WriteToConsole || _file is not null ? entry.ToString() : null;
        lock (Gate)
        {
            if (WriteToConsole)
            {
                (level == LogLevel.Information ? Console.Out : Console.Error).WriteLine(text ??= entry.ToString());
            }
#pragma warning restore RS0030
            try
            {
                _file?.WriteLine(text ??= entry.ToString());
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it; the console still has the line.
                _file = null;
            }
        }
        MessageLogged?.Invoke(entry);
    }
}
