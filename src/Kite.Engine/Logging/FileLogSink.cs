namespace Kite.Engine.Logging;

/// <summary>Appends every entry to a file, flushed per line so that a crash keeps what led to it.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly object _gate = new();
    readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        _writer = new StreamWriter(stream) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        lock (_gate) _writer.WriteLine(entry.Format());
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}
