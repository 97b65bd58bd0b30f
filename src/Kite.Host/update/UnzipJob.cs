namespace Kite.Host.Update;

/// <summary>
/// One extraction on a worker thread. One per extraction, so that a worker outliving a cancelled routine cannot
/// clear a later one's flag. A cancelled install can ask for its partly unpacked files to be removed: the worker
/// does it before it reports the end, so nobody waiting for the flag sees the half-written tree.
/// </summary>
internal sealed class UnzipJob
{
    readonly object _gate = new();
    Action? _discard;
    volatile bool _running = true;

    public bool running => _running;
    public bool ok;
    public string? error;
    public long bytes;

    /// <summary>Called by the worker when it is done, whatever the outcome.</summary>
    public void End()
    {
        lock (_gate)
        {
            if (_discard is { } discard)
            {
                try { discard(); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
            _running = false;
        }
    }

    /// <summary>Runs <paramref name="discard"/> now when the worker has ended, else lets the worker run it last.</summary>
    public void Discard(Action discard)
    {
        lock (_gate)
        {
            if (_running)
            {
                _discard = discard;
                return;
            }
        }
        discard();
    }
}
