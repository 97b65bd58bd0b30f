using System.Collections;
using Kite.Engine.Core;

namespace Kite.Engine.Coroutines;

/// <summary>A running routine; yield it from another coroutine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal Coroutine(IEnumerator routine, Behaviour? owner)
    {
        Stack.Push(routine);
        Owner = owner;
    }

    internal readonly Stack<IEnumerator> Stack = new();

    /// <summary>The behaviour the routine runs on.</summary>
    public Behaviour? Owner { get; }

    /// <summary>Finished, stopped, or ended by an error.</summary>
    public bool IsDone { get; internal set; }

    internal WaitKind Kind;
    internal double ResumeAt;
    internal IWaitable? Waitable;
    internal Coroutine? Awaited;
    internal int StartedFrame;

    internal enum WaitKind
    {
        NextFrame,
        ScaledTime,
        RealTime,
        EndOfFrame,
        FixedUpdate,
        Waitable,
        Coroutine,
    }
}
