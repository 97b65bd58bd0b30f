namespace Kite.Engine.Logging;

/// <summary>One line of the log: its level, text and when it was written (UTC).</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime TimeUtc)
{
    public string Format() =>
        $"{TimeUtc:HH:mm:ss.fff} [{LevelLetter(Level)}] {Message}";

    static char LevelLetter(LogLevel level) => level switch
    {
        LogLevel.Debug => 'D',
        LogLevel.Info => 'I',
        LogLevel.Warning => 'W',
        LogLevel.Error => 'E',
        _ => '?',
    };
}
