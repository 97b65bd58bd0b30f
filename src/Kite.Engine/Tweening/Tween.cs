using Kite.Engine.Core;

namespace Kite.Engine.Tweening;

/// <summary>
/// Something that plays over time: a value tween or a sequence. A tween starts counting on the frame after it
/// was created, waits its delay, captures its start value, plays its loops and is dropped once complete or
/// killed. Settings return the tween so that they chain.
/// </summary>
public abstract class Tween
{
    internal const double Epsilon = 1e-6;

    double _clock;
    bool _started;
    bool _completeFired;
    bool _killing;
    Action? _onStart;
    Action? _onUpdate;
    Action? _onComplete;
    Action? _onKill;

    /// <summary>The manager that drives this tween while it stands alone; null inside a sequence or once dropped.</summary>
    internal TweenSystem? System { get; set; }

    internal Sequence? Parent { get; set; }

    internal int CreatedFrame { get; set; }

    /// <summary>What the tween animates, for <see cref="Tweens.Kill(object, bool)"/>; a destroyed engine object kills it.</summary>
    public object? Target { get; private set; }

    /// <summary>Seconds the tween waits before it starts.</summary>
    public float Delay { get; private set; }

    /// <summary>Length of one loop, in seconds.</summary>
    public float Duration { get; private protected set; }

    /// <summary>Number of loops; −1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>How a looping tween goes round: again from the start, or back and forth.</summary>
    public LoopType LoopType { get; private set; }

    /// <summary>The easing curve of the tween.</summary>
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Plays on unscaled time, unaffected by the time scale.</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>Not killed (a completed tween is killed by its completion).</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Whether the tween is paused.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Whether the tween has begun moving (its delay is over).</summary>
    public bool IsStarted => _started;

    /// <summary>Whether the tween has finished.</summary>
    public bool IsComplete => _completeFired;

    /// <summary>Whether the tween runs now: alive, not paused and not finished.</summary>
    public bool IsPlaying => IsActive && !IsPaused && !_completeFired;

    /// <summary>Seconds played since the delay ended, across loops.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Duration of all loops together; infinite for endless loops.</summary>
    public double TotalDuration => Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;

    /// <summary>The place the tween takes in a sequence: its delay and all of its loops.</summary>
    internal double Span => Delay + TotalDuration;

    /// <summary>Waits that many seconds before starting; returns the tween.</summary>
    public Tween SetDelay(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "A delay is zero or more seconds.");
        CheckUnlocked();
        Delay = seconds;
        Parent?.Relayout();
        return this;
    }

    /// <summary>Sets the easing curve; returns the tween.</summary>
    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Plays the tween that many times, restarting or going back and forth; returns the tween.</summary>
    /// <param name="loops">How many times to play; −1 for ever (not inside a sequence).</param>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), "Loops are 1 or more, or −1 for ever.");
        if (loops < 0 && Parent is not null) throw new InvalidOperationException("A tween inside a sequence cannot loop for ever.");
        CheckUnlocked();
        Loops = loops;
        LoopType = loopType;
        Parent?.Relayout();
        return this;
    }

    /// <summary>With true the tween runs in real time, <c>Time.TimeScale</c> aside; returns the tween.</summary>
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    /// <summary>Ties the tween to an object, so that killing the object's tweens kills it; returns the tween.</summary>
    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Calls the function when the tween starts; returns the tween.</summary>
    public Tween OnStart(Action? callback) { _onStart = callback; return this; }
    /// <summary>Calls the function on every step of the tween; returns the tween.</summary>
    public Tween OnUpdate(Action? callback) { _onUpdate = callback; return this; }
    /// <summary>Calls the function when the tween finishes; returns the tween.</summary>
    public Tween OnComplete(Action? callback) { _onComplete = callback; return this; }
    /// <summary>Calls the function when the tween is killed or finishes; returns the tween.</summary>
    public Tween OnKill(Action? callback) { _onKill = callback; return this; }

    /// <summary>Pauses the tween; returns it.</summary>
    public Tween Pause() { IsPaused = true; return this; }
    /// <summary>Goes on with a paused tween; returns it.</summary>
    public Tween Play() { IsPaused = false; return this; }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and calls its
    /// completion callback; without, it stays where it is and the completion callback never runs.</summary>
    public void Kill(bool complete = false)
    {
        // A callback run by the jump to the end may kill this tween again (kill all, kill by target).
        if (!IsActive || _killing) return;
        _killing = true;
        try
        {
            if (complete && !_completeFired) GotoEnd();
            if (!IsActive) return;
            IsActive = false;
            _onKill?.Invoke();
        }
        finally { _killing = false; }
    }

    /// <summary>Jumps to the end, calls the completion callback and drops the tween.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>Moves the clock of a stand-alone tween on; false once it is done with.</summary>
    internal bool Advance(double dt)
    {
        if (!IsActive) return false;
        if (IsPaused) return true;
        _clock += dt;
        Goto(_clock);
        if (_completeFired && IsActive) Kill();
        return IsActive;
    }

    /// <summary>Shows the tween at <paramref name="time"/> seconds from its place's beginning, delay included.</summary>
    internal void Goto(double time)
    {
        if (!IsActive) return;
        if (Target is EngineObject { IsDestroyed: true })
        {
            // The animated object is gone: stop quietly instead of writing into a dead object.
            IsActive = false;
            return;
        }
        var p = time - Delay;
        if (p < 0 && !_started) return;
        if (p < 0) p = 0;
        if (!_started)
        {
            _started = true;
            Startup();
            _onStart?.Invoke();
        }
        var total = TotalDuration;
        var done = p >= total - Epsilon;
        if (done) p = total;
        Elapsed = (float)p;
        Render(p);
        if (!IsActive) return; // killed by a callback inside (a sequence's)
        _onUpdate?.Invoke();
        if (!IsActive) return;
        if (done && !_completeFired)
        {
            _completeFired = true;
            _onComplete?.Invoke();
        }
    }

    /// <summary>Back to the start for another loop of the sequence that holds it.</summary>
    internal void Rewind()
    {
        _completeFired = false;
        if (_started && IsActive) Render(0);
    }

    /// <summary>Captures the start value; called once, when the delay ends.</summary>
    private protected abstract void Startup();

    /// <summary>Shows eased progress (0 start, 1 end; beyond for overshooting curves).</summary>
    private protected abstract void Apply(float progress);

    /// <summary>Shows the tween <paramref name="position"/> seconds after its delay.</summary>
    private protected virtual void Render(double position)
    {
        var d = (double)Duration;
        if (d <= 0)
        {
            Apply(Easing.Evaluate(Ease, 1f));
            return;
        }
        LoopAt(position, out var loop, out var local);
        var t = (float)(local / d);
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        Apply(Easing.Evaluate(Ease, t));
    }

    /// <summary>Which loop a position falls in and how far into it; the very end belongs to the last loop.</summary>
    private protected void LoopAt(double position, out int loop, out double local)
    {
        var d = (double)Duration;
        if (d <= 0) { loop = 0; local = 0; return; }
        if (Loops > 0 && position >= TotalDuration - Epsilon)
        {
            loop = Loops - 1;
            local = d;
            return;
        }
        loop = (int)Math.Floor(position / d);
        local = position - loop * d;
    }

    void GotoEnd()
    {
        if (!double.IsInfinity(TotalDuration))
        {
            Goto(Delay + TotalDuration);
            return;
        }
        // Endless loops end where the current loop ends.
        if (!_started) { _started = true; Startup(); _onStart?.Invoke(); }
        Render(Math.Floor(Elapsed / Math.Max(Duration, 1e-9)) * Duration + Duration - Epsilon * 10);
        _completeFired = true;
        _onComplete?.Invoke();
    }

    private protected void CheckUnlocked()
    {
        if (_started) throw new InvalidOperationException("The tween already plays; set it up before it starts.");
    }
}
