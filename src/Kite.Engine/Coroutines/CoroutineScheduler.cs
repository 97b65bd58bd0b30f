using System.Collections;
using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Engine.Runtime;

namespace Kite.Engine.Coroutines;

/// <summary>
/// Steps coroutines at the points of the frame they wait for: after Update (next frame, seconds, waitables,
/// other coroutines), after each fixed step, and at the end of the frame.
/// </summary>
public sealed class CoroutineScheduler
{
    readonly EngineRuntime _runtime;
    readonly List<Coroutine> _running = [];
    readonly List<Coroutine> _buffer = [];

    internal CoroutineScheduler(EngineRuntime runtime) => _runtime = runtime;

    public int Count => _running.Count;

    /// <summary>Starts a routine, running it to its first yield now. Without an owner it lives until it ends.</summary>
    public Coroutine Start(IEnumerator routine, Behaviour? owner = null)
    {
        if (owner is not null && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy))
        {
            Log.Error($"Coroutine couldn't be started because the game object '{owner.Name}' is inactive or destroyed.");
            return new Coroutine(routine, owner) { IsDone = true };
        }
        var co = new Coroutine(routine, owner) { StartedFrame = _runtime.Time.FrameCount };
        _running.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        if (co.IsDone) return;
        co.IsDone = true;
        co.Stack.Clear();
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var co in _running)
            if (ReferenceEquals(co.Owner, owner)) Stop(co);
    }

    public void StopAll()
    {
        foreach (var co in _running) Stop(co);
    }

    /// <summary>After Update: resumes every coroutine whose wait is over.</summary>
    internal void ResumeFrame() => Resume(static (co, s) => s.IsFrameWaitOver(co));

    internal void ResumeFixed() => Resume(static (co, _) => co.Kind == Coroutine.WaitKind.FixedUpdate);

    internal void ResumeEndOfFrame() => Resume(static (co, _) => co.Kind == Coroutine.WaitKind.EndOfFrame);

    void Resume(Func<Coroutine, CoroutineScheduler, bool> ready)
    {
        _buffer.Clear();
        _buffer.AddRange(_running);
        foreach (var co in _buffer)
        {
            if (co.IsDone) continue;
            if (co.Owner is { } owner && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)) { Stop(co); continue; }
            if (ready(co, this)) Advance(co);
        }
        _buffer.Clear();
        _running.RemoveAll(static co => co.IsDone);
    }

    bool IsFrameWaitOver(Coroutine co)
    {
        var t = _runtime.Time;
        switch (co.Kind)
        {
            case Coroutine.WaitKind.NextFrame:
                return co.StartedFrame < t.FrameCount;
            case Coroutine.WaitKind.ScaledTime:
                return t.Time >= co.ResumeAt;
            case Coroutine.WaitKind.RealTime:
                return t.RealtimeSinceStartup >= co.ResumeAt;
            case Coroutine.WaitKind.Waitable:
                return !Poll(co);
            case Coroutine.WaitKind.Coroutine:
                return co.Awaited!.IsDone;
            default:
                return false;
        }
    }

    static bool Poll(Coroutine co)
    {
        try { return co.Waitable!.KeepWaiting; }
        catch (Exception ex)
        {
            Log.Exception(ex, "Coroutine waitable");
            return false;
        }
    }

    /// <summary>Coroutines waiting for one that just finished go on in the same pass.</summary>
    void ResumeWaitersOf(Coroutine finished)
    {
        foreach (var co in _running.ToArray())
            if (!co.IsDone && co.Kind == Coroutine.WaitKind.Coroutine && ReferenceEquals(co.Awaited, finished))
                Advance(co);
    }

    /// <summary>Runs the routine to its next yield and records what it waits for.</summary>
    void Advance(Coroutine co)
    {
        var frame = _runtime.Time.FrameCount;
        while (!co.IsDone)
        {
            if (co.Stack.Count == 0)
            {
                co.IsDone = true;
                ResumeWaitersOf(co);
                return;
            }
            var top = co.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, co.Owner is null ? "Coroutine" : $"Coroutine of {co.Owner.GetType().Name} on '{co.Owner.Name}'");
                Stop(co);
                return;
            }
            if (co.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                co.Stack.Pop();
                continue; // a finished nested routine hands control back to its parent at once
            }
            var value = top.Current;
            co.StartedFrame = frame;
            switch (value)
            {
                case null:
                    co.Kind = Coroutine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    co.Kind = Coroutine.WaitKind.ScaledTime;
                    co.ResumeAt = _runtime.Time.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.Kind = Coroutine.WaitKind.RealTime;
                    co.ResumeAt = _runtime.Time.RealtimeSinceStartup + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    co.Kind = Coroutine.WaitKind.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    co.Kind = Coroutine.WaitKind.FixedUpdate;
                    return;
                case Coroutine other:
                    if (other.IsDone) continue;
                    co.Kind = Coroutine.WaitKind.Coroutine;
                    co.Awaited = other;
                    return;
                case IWaitable waitable:
                    co.Kind = Coroutine.WaitKind.Waitable;
                    co.Waitable = waitable;
                    if (!Poll(co)) continue; // already done: go on without losing a frame
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                default:
                    co.Kind = Coroutine.WaitKind.NextFrame; // any other value waits one frame
                    return;
            }
        }
    }
}
