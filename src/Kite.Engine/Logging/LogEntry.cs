namespace Kite.Engine.Logging;

/// <summary>One line of the log: its level, text and when it was written (UTC).</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime TimeUtc)
{
    /// <summary>"HH:mm:ss.fff [L] message". The time's digits are written by hand: the general date formatter costs
    /// a start a millisecond or two the first time, and every line a little.</summary>
    public string Format() =>
        string.Create(17 + Message.Length, this, static (span, e) =>
        {
            var t = e.TimeUtc;
            Two(span, 0, t.Hour);
            span[2] = ':';
            Two(span, 3, t.Minute);
            span[5] = ':';
            Two(span, 6, t.Second);
            span[8] = '.';
            span[9] = (char)('0' + t.Millisecond / 100);
            Two(span, 10, t.Millisecond % 100);
            " [".CopyTo(span[12..]);
            span[14] = LevelLetter(e.Level);
            "] ".CopyTo(span[15..]);
            e.Message.CopyTo(span[17..]);
        });

    static void Two(Span<char> span, int at, int value)
    {
        span[at] = (char)('0' + value / 10);
        span[at + 1] = (char)('0' + value % 10);
    }

    static char LevelLetter(LogLevel level) => level switch
    {
        LogLevel.Debug => 'D',
        LogLevel.Info => 'I',
        LogLevel.Warning => 'W',
        LogLevel.Error => 'E',
        _ => '?',
    };
}
