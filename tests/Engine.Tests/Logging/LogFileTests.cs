/*
 * Writes one warning with the console off and checks that the log file and the MessageLogged
 * listeners both get it. Debug is static, so its settings and listener are put back afterwards.
 */
namespace Velkor.Engine.Tests.Logging;

public sealed class LogFileTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "velkor-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Closed first even if the test failed midway, as Windows refuses to delete an open file.
        Debug.CloseLogFile();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void With_the_console_off_the_log_file_still_gets_each_line_whole_and_listeners_the_entry()
    {
        var console = Debug.WriteToConsole;
        Debug.WriteToConsole = false;
        var heard = new List<LogEntry>();
        void Listen(LogEntry entry)
        {
            // Other code may log through the same static event, so only this test's message is
            // kept.
            if (entry.Message.StartsWith("log file check", StringComparison.Ordinal))
            {
                lock (heard)
                {
                    heard.Add(entry);
                }
            }
        }
        Debug.MessageLogged += Listen;
        try
        {
            var path = Path.Combine(_dir, "Player.log");
            Debug.OpenLogFile(path);
            Debug.LogWarning("log file check: disk full");
            // Closing before the read makes sure the line has reached the disk.
            Debug.CloseLogFile();

            var line = Assert.Single(File.ReadAllLines(path), l => l.Contains("log file check", StringComparison.Ordinal));
            Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} WARN  log file check: disk full$", line);
            Assert.Equal(line, Assert.Single(heard).ToString());
        }
        finally
        {
            Debug.MessageLogged -= Listen;
            Debug.WriteToConsole = console;
        }
    }
}
