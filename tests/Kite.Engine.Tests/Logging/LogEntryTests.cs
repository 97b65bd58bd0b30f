/*
 * Checks the text form of a log entry: UTC time to the millisecond, one letter for the level in
 * brackets, then the message unchanged.
 */
using System.Globalization;
using Kite.Engine.Logging;

namespace Kite.Engine.Tests;

public class LogEntryTests
{
    [Theory]
    [InlineData(0, 0, 0, 0, LogLevel.Debug, "", "00:00:00.000 [D] ")]
    [InlineData(1, 2, 3, 45, LogLevel.Info, "hello", "01:02:03.045 [I] hello")]
    [InlineData(12, 30, 9, 7, LogLevel.Warning, "w", "12:30:09.007 [W] w")]
    [InlineData(23, 59, 59, 999, LogLevel.Error, "last: [x]", "23:59:59.999 [E] last: [x]")]
    public void A_line_is_the_time_the_level_letter_and_the_message(int h, int m, int s, int ms, LogLevel level, string message, string line)
    {
        // 9,999 ticks are just under one millisecond. Rounding up would turn 23:59:59.999 into
        // 00:00:00.000, so that row shows that the time is cut off.
        var time = new DateTime(2026, 12, 31, h, m, s, ms, DateTimeKind.Utc).AddTicks(9_999); // sub-millisecond ticks are dropped
        var entry = new LogEntry(level, message, time);
        Assert.Equal(line, entry.Format());
        // The time takes the first 12 characters, so this swaps in the framework's own formatting
        // and expects the same line.
        Assert.Equal(time.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + line[12..], entry.Format());
    }
}
