namespace Kite.Engine.Tweening;

/// <summary>
/// Tweens and callbacks laid out on one timeline: appended one after another, joined to the last appended,
/// or inserted at a time. Everything that a frame passes over happens in timeline order, so a callback between
/// two tweens runs after the first completes and before the second starts. A sequence runs on linear time (its
/// own ease is not applied) and may loop by restarting.
/// </summary>
public sealed class Sequence : Tween
{
    readonly List<Entry> _entries = [];
    readonly List<double> _marks = [];
    double _lastPlaced;
    double _rendered = -1;
    int _loop;

    sealed class Entry(double start, Tween? tween, Action? callback)
    {
        public double Start = start;
        public readonly Tween? Tween = tween;
        public readonly Action? Callback = callback;
        public bool Fired;
    }

    internal Sequence() { }

    /// <summary>How many tweens the sequence holds.</summary>
    public int Count => _entries.Count;

    /// <summary>Adds the tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Place(Duration, tween);

    /// <summary>Plays the tween together with the one appended (or inserted) last.</summary>
    public Sequence Join(Tween tween) => Place(_lastPlaced, tween);

    /// <summary>Adds the tween at <paramref name="time"/> seconds from the sequence's start.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        if (float.IsNaN(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time));
        return Place(time, tween);
    }

    /// <summary>Lengthens the timeline by an empty wait.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        CheckUnlocked();
        _lastPlaced = Duration;
        Duration += seconds;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Calls the function that many seconds into the sequence; returns the sequence.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (float.IsNaN(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time));
        CheckUnlocked();
        Add(new Entry(time, null, callback));
        Duration = Math.Max(Duration, time);
        return this;
    }

    Sequence Place(double start, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckUnlocked();
        if (ReferenceEquals(tween, this)) throw new InvalidOperationException("A sequence cannot hold itself.");
        if (tween.Parent is not null) throw new InvalidOperationException("The tween already belongs to a sequence.");
        if (tween.IsStarted || !tween.IsActive) throw new InvalidOperationException("Only a tween that has not started can join a sequence.");
        if (double.IsInfinity(tween.TotalDuration)) throw new InvalidOperationException("A tween inside a sequence cannot loop for ever.");
        for (var p = Parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, tween)) throw new InvalidOperationException("A sequence cannot hold one of its parents.");
        tween.System?.Detach(tween);
        tween.Parent = this;
        Add(new Entry(start, tween, null));
        _lastPlaced = start;
        Duration = (float)Math.Max(Duration, start + tween.Span);
        Parent?.Relayout();
        return this;
    }

    void Add(Entry e)
    {
        // Stable by start time, so entries at the same time keep the order they were added in.
        var i = _entries.Count;
        while (i > 0 && _entries[i - 1].Start > e.Start) i--;
        _entries.Insert(i, e);
    }

    /// <summary>A child's span changed (its delay or loops were set after it joined).</summary>
    internal void Relayout()
    {
        double end = 0;
        foreach (var e in _entries)
            end = Math.Max(end, e.Tween is null ? e.Start : e.Start + e.Tween.Span);
        Duration = (float)Math.Max(Duration, end);
        Parent?.Relayout();
    }

    private protected override void Startup() { }

    private protected override void Apply(float progress) { }

    private protected override void Render(double position)
    {
        LoopAt(position, out var loop, out var local);
        while (_loop < loop)
        {
            // Finish the loop that was left, then start the next from the beginning.
            RenderLocal(Duration);
            _loop++;
            foreach (var e in _entries)
            {
                e.Fired = false;
                e.Tween?.Rewind();
            }
            _rendered = -1;
        }
        RenderLocal(local);
    }

    void RenderLocal(double local)
    {
        if (local <= _rendered) return;
        // Stop at every start, end and callback time passed over, so that what happens keeps timeline order.
        _marks.Clear();
        foreach (var e in _entries)
        {
            AddMark(e.Start, local);
            if (e.Tween is not null) AddMark(e.Start + e.Tween.Span, local);
        }
        _marks.Sort();
        foreach (var m in _marks) RenderAt(m);
        RenderAt(local);
        _rendered = local;
    }

    void AddMark(double t, double local)
    {
        if (t > _rendered && t < local) _marks.Add(t);
    }

    void RenderAt(double local)
    {
        foreach (var e in _entries)
        {
            if (!IsActive) return; // a callback killed the sequence
            if (local < e.Start - Epsilon) continue;
            if (e.Tween is not null)
            {
                if (!e.Tween.IsComplete) e.Tween.Goto(local - e.Start);
            }
            else if (!e.Fired)
            {
                e.Fired = true;
                e.Callback!();
            }
        }
    }
}
