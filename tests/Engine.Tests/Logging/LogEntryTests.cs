/*
 * Formats one fixed entry under several cultures and expects the identical line each time.
 */
using System.Globalization;

namespace Velkor.Engine.Tests.Logging;

public class LogEntryTests
{
    [Theory]
    [InlineData("en-US")]
    [InlineData("da-DK")]
    [InlineData("fi-FI")]
    [InlineData("th-TH")]
    public void A_log_line_reads_the_same_whatever_the_culture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        // Danish and Finnish separate times with dots and Thai counts years differently, so
        // culture-bound formatting would show here.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var line = new LogEntry(LogLevel.Warning, "disk full", null, new DateTime(2026, 12, 31, 9, 5, 7, 42)).ToString();

            Assert.Equal("09:05:07.042 WARN  disk full", line);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
