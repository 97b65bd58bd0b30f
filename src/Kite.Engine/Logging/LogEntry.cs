namespace Kite.Engine.Logging;

/// <summary>One line of the log: its level, text and when it was written (UTC).</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime TimeUtc)
{
    /// <summary>"HH:mm:ss.fff [L] message". The time's digits are written by hand: the general date formatter costs
    /// a start a millisecond or two the first time, and every line a little.</summary>
    public string Format()
    {
        // The prefix on the stack and one concatenation: string.Create over this struct would be compiled at the
        // first line (ahead-of-time code holds no instance of it over our types).
        Span<char> prefix = stackalloc char[17];
        var t = TimeUtc;
        Two(prefix, 0, t.Hour);
        prefix[2] = ':';
        Two(prefix, 3, t.Minute);
        prefix[5] = ':';
        Two(prefix, 6, t.Second);
        prefix[8] = '.';
        prefix[9] = (char)('0' + t.Millisecond / 100);
        Two(prefix, 10, t.Millisecond % 100);
        " [".CopyTo(prefix[12..]);
        prefix[14] = LevelLetter(Level);
        "] ".CopyTo(prefix[15..]);
        return string.Concat(prefix, Message);
    }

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
