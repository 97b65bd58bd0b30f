namespace Kite.Engine.Logging;

/// <summary>Warnings and errors go to standard error, the rest to standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var line = entry.Format();
        if (entry.Level >= LogLevel.Warning) Console.Error.WriteLine(line);
        else Console.Out.WriteLine(line);
    }
}
