namespace Kite.Engine.Coroutines;

/// <summary>Base of the values a coroutine can yield to say how long it waits.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    /// <summary>How many seconds of game time the routine waits.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of real time, regardless of the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    /// <summary>How many seconds of game time the routine waits.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the frame has rendered, before objects are destroyed.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resumes after the next fixed-step update.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>Anything a coroutine can wait on: polled once per frame until <see cref="KeepWaiting"/> is false.</summary>
public interface IWaitable
{
    bool KeepWaiting { get; }
}

/// <summary>A waitable whose condition a subclass supplies.</summary>
public abstract class CustomYieldInstruction : IWaitable
{
    /// <summary>Whether a routine waiting for it goes on waiting (the work is not finished).</summary>
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits until the predicate holds.</summary>
public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    /// <summary>Whether a routine waiting for it goes on waiting (the work is not finished).</summary>
    public override bool KeepWaiting => !predicate();
}

/// <summary>Waits while the predicate holds.</summary>
public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    /// <summary>Whether a routine waiting for it goes on waiting (the work is not finished).</summary>
    public override bool KeepWaiting => predicate();
}

/// <summary>Work that finishes later (scene loads, web requests): a waitable with progress and a completion event.</summary>
public class AsyncOperation : IWaitable
{
    Action<AsyncOperation>? _completed;

    /// <summary>Whether the work has finished.</summary>
    public bool IsDone { get; private set; }

    /// <summary>How far the work is, 0 to 1.</summary>
    public virtual float Progress { get; protected set; }

    /// <summary>Whether a routine waiting for it goes on waiting (the work is not finished).</summary>
    public bool KeepWaiting => !IsDone;

    /// <summary>Runs when the operation finishes, or at once if it already has.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    protected internal void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
