/*
 * Entries wait in a list until the frame loop calls Run, which invokes the due ones by method
 * name. Cancelling just marks an entry, and Run removes the marked ones after its pass. Run walks
 * a copy of the list, so an invoked method may schedule or cancel others.
 */
using Kite.Engine.Core;
using Kite.Engine.Logging;

namespace Kite.Engine.Runtime;

/// <summary>Delayed and repeating calls of a behaviour's method by name, on scaled game time.</summary>
public sealed class InvokeScheduler
{
    readonly EngineRuntime _runtime;
    readonly List<Entry> _entries = [];
    readonly List<Entry> _buffer = [];

    sealed class Entry(Behaviour target, string method, double due, float repeat)
    {
        public readonly Behaviour Target = target;
        public readonly string Method = method;
        public double Due = due;
        public readonly float Repeat = repeat;
        public bool Cancelled;
    }

    internal InvokeScheduler(EngineRuntime runtime) => _runtime = runtime;

    internal void Schedule(Behaviour target, string method, float delay, float repeatRate)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (repeatRate < 0) throw new ArgumentOutOfRangeException(nameof(repeatRate));
        _entries.Add(new Entry(target, method, _runtime.Time.Time + Math.Max(0, delay), repeatRate));
    }

    internal void Cancel(Behaviour target, string? method)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Target, target) && (method is null || e.Method == method)) e.Cancelled = true;
    }

    internal bool IsInvoking(Behaviour target, string method) =>
        _entries.Any(e => !e.Cancelled && ReferenceEquals(e.Target, target) && e.Method == method);

    internal void Run()
    {
        if (_entries.Count == 0) return;
        var now = _runtime.Time.Time;
        _buffer.Clear();
        _buffer.AddRange(_entries);
        foreach (var e in _buffer)
        {
            if (e.Cancelled || e.Due > now) continue;
            if (e.Target.IsDestroyed) { e.Cancelled = true; continue; }
            // Settled before the call, so a one-shot method can schedule itself again without
            // IsInvoking seeing the old entry. A repeat counts on from its due time, one call a
            // frame: due 1.0, rate 0.5, now 2.2 runs once, and the next two frames make up 1.5 and
            // 2.0.
            if (e.Repeat > 0) e.Due += e.Repeat;
            else e.Cancelled = true;
            if (!MessageDispatcher.TryCall(e.Target, e.Method, null))
                Log.Error($"Trying to Invoke method: {e.Target.GetType().Name}.{e.Method} couldn't be called.");
        }
        _buffer.Clear();
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
