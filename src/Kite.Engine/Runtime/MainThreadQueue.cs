using System.Collections.Concurrent;
using Kite.Engine.Logging;

namespace Kite.Engine.Runtime;

/// <summary>Work handed to the main thread from other threads (finished transfers, native answers); run between frames.</summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> _queue = new();
    readonly CancellationTokenSource _closed = new();

    /// <summary>Cancelled when the runtime goes away: work that waits for the main thread stops waiting.</summary>
    internal CancellationToken Closed => _closed.Token;

    internal void Close() => _closed.Cancel();

    public void Post(Action action) => _queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    public int Count => _queue.Count;

    /// <summary>Runs what was queued before the call; work queued while running waits for the next drain.</summary>
    internal void Drain()
    {
        for (var n = _queue.Count; n > 0 && _queue.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception ex) { Log.Exception(ex, "Main-thread callback"); }
        }
    }
}
