namespace Kite.Engine.Logging;

/// <summary>Holds entries until the sink they are meant for exists, then hands them over in order and passes
/// every later one on: a log file opened on a worker misses nothing written meanwhile.</summary>
public sealed class DeferredLogSink : ILogSink
{
    readonly object _gate = new();
    // An array, not a list: ahead-of-time code holds no list of our structs, which would be compiled at start.
    LogEntry[]? _held = new LogEntry[16];
    int _count;
    ILogSink? _target;

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (_target is not null) _target.Write(entry);
            else if (_held is not null)
            {
                if (_count == _held.Length) Array.Resize(ref _held, _count * 2);
                _held[_count++] = entry;
            }
        }
    }

    /// <summary>Writes the held entries to <paramref name="target"/> and from then on passes entries to it.</summary>
    public void Attach(ILogSink target)
    {
        lock (_gate)
        {
            if (_target is not null) throw new InvalidOperationException("The sink already writes to another.");
            for (var i = 0; i < _count; i++) target.Write(_held![i]);
            _held = null;
            _count = 0;
            _target = target;
        }
    }

    /// <summary>Drops what is held and holds nothing more (the sink they were meant for will not come).</summary>
    public void Discard()
    {
        lock (_gate)
        {
            _held = null;
            _count = 0;
        }
    }
}
