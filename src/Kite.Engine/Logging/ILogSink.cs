namespace Kite.Engine.Logging;

/// <summary>Receives every entry at or above the log's minimum level.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
