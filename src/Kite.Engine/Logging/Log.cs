namespace Kite.Engine.Logging;

/// <summary>
/// The process-wide log. Subsystems write tagged lines here ("AssetBundleManager>>> …"); nothing else writes
/// to the console. Sinks are the console (on by default), a file, and captures for tests.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static ILogSink[] _sinks = [new ConsoleLogSink()];

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception ex, string context) =>
        Write(LogLevel.Error, $"{context}: {ex}");

    public static void Write(LogLevel level, string message)
    {
        // Captures see everything so that tests can assert on debug lines regardless of the console level.
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        var sinks = Volatile.Read(ref _sinks);
        foreach (var sink in sinks)
        {
            if (level < MinimumLevel && sink is not LogCapture) continue;
            try { sink.Write(entry); }
            catch (IOException) { /* a full disk must not take the app down with it */ }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Starts recording entries until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        AddSink(capture);
        return capture;
    }

    /// <summary>Turns the console sink on or off (tests and benchmarks keep it quiet).</summary>
    public static void SetConsole(bool enabled)
    {
        lock (Gate)
        {
            var rest = _sinks.Where(s => s is not ConsoleLogSink);
            _sinks = enabled ? [.. rest, new ConsoleLogSink()] : rest.ToArray();
        }
    }

    /// <summary>A level by its name in any case ("debug", "Warning") or its number. Matched by hand: the generic
    /// enum parser costs the player's start several milliseconds the first time.</summary>
    public static bool TryParseLevel(string text, out LogLevel level)
    {
        var t = text.AsSpan().Trim();
        for (var i = 0; i < LevelNames.Length; i++)
            if (t.Equals(LevelNames[i], StringComparison.OrdinalIgnoreCase))
            {
                level = (LogLevel)i;
                return true;
            }
        level = default;
        if (t.IsEmpty || !(char.IsAsciiDigit(t[0]) || t[0] is '+' or '-')) return false;
        if (!int.TryParse(t, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n) ||
            n < (int)LogLevel.Debug || n > (int)LogLevel.None) return false;
        level = (LogLevel)n;
        return true;
    }

    // By the level's number (a table of tuples would be compiled at start: ahead-of-time code holds none over our types).
    static readonly string[] LevelNames = ["debug", "info", "warning", "error", "none"];
}
