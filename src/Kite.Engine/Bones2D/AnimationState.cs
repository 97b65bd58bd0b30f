namespace Kite.Engine.Bones2D;

/// <summary>
/// One animation being played: how far it has got over all its plays, its own speed, and its weight while it
/// fades in or out. Frame events come from the stretch of time each advance covers, so that none is passed over
/// or told twice however long the step.
/// </summary>
public sealed class AnimationState
{
    /// <summary>Passes of the loop one advance may tell events for: a huge step on a short loop would otherwise
    /// hold the frame. The time still moves on in full.</summary>
    public const int MaxLoopsPerAdvance = 10_000;

    /// <summary>Frame and sound events one advance may tell: an animation of very many events on a very short loop
    /// would otherwise make millions a frame.</summary>
    public const int MaxEventsPerAdvance = 10_000;

    float _played;
    bool _includeStart = true;
    bool _started;
    bool _completeDue;

    internal AnimationState(AnimationData data, int playTimes)
    {
        Data = data;
        PlayTimes = playTimes < 0 ? data.PlayTimes : playTimes;
    }

    public AnimationData Data { get; }
    public string Name => Data.Name;

    /// <summary>0 loops for ever.</summary>
    public int PlayTimes { get; }

    public float TimeScale { get; set; } = 1;

    /// <summary>Seconds played over all loops.</summary>
    public float TotalTime => _played;

    /// <summary>Seconds into the current loop.</summary>
    public float CurrentTime
    {
        get
        {
            var d = Data.Duration;
            if (d <= 0) return 0;
            if (PlayTimes > 0 && _played >= PlayTimes * d) return d;
            return _played - MathF.Floor(_played / d) * d;
        }
    }

    /// <summary>Whole loops done.</summary>
    public int CurrentLoop => Data.Duration <= 0 ? 0 : (int)Math.Min(int.MaxValue, MathF.Floor(_played / Data.Duration));

    public bool IsComplete { get; private set; }

    public bool IsPlaying => !IsComplete && !Stopped;

    /// <summary>Stays where it is (go-to-and-stop, or stopped by script).</summary>
    public bool Stopped { get; set; }

    internal float Weight = 1;
    internal float FadeFrom, FadeTo = 1, FadeTime, FadeElapsed;
    internal bool FadingOut => FadeTo == 0;

    internal void StartFade(float to, float time)
    {
        FadeFrom = Weight;
        FadeTo = to;
        FadeTime = time;
        FadeElapsed = 0;
        if (time <= 0) Weight = to;
    }

    internal void AdvanceFade(float dt)
    {
        if (FadeTime <= 0 || FadeElapsed >= FadeTime) { Weight = FadeTo; return; }
        FadeElapsed = Math.Min(FadeTime, FadeElapsed + dt);
        Weight = FadeFrom + (FadeTo - FadeFrom) * (FadeElapsed / FadeTime);
    }

    /// <summary>Jumps to a time (seconds into the first loop); events at that time are told on the next advance.</summary>
    internal void Seek(float time)
    {
        var total = PlayTimes > 0 ? PlayTimes * Data.Duration : float.PositiveInfinity;
        _played = Math.Clamp(float.IsFinite(time) ? time : 0, 0, total);
        // Put at its very end, it completes on the next advance, so that listeners still hear it.
        _completeDue = PlayTimes > 0 && _played >= total;
        IsComplete = false;
        _includeStart = true;
    }

    /// <summary>Moves on by <paramref name="dt"/> seconds (already scaled), adding what happened to <paramref name="into"/> in order.</summary>
    internal void Advance(float dt, List<AnimEvent> into, bool tellFrames)
    {
        if (!_started)
        {
            _started = true;
            into.Add(Make(AnimEvent.START, Name, 0, 0, null));
        }
        if (IsComplete || Stopped || dt < 0 || !float.IsFinite(dt)) return;
        if (_completeDue)
        {
            _completeDue = false;
            IsComplete = true;
            into.Add(Make(AnimEvent.COMPLETE, Name, Data.Duration, Math.Max(0, PlayTimes - 1), null));
            return;
        }
        var d = Data.Duration;
        var total = PlayTimes > 0 ? PlayTimes * d : float.PositiveInfinity;
        if (d <= 0)
        {
            IsComplete = true;
            into.Add(Make(AnimEvent.COMPLETE, Name, 0, 0, null));
            return;
        }
        var from = _played;
        var to = Math.Min(total, from + dt);
        var includeFrom = _includeStart;
        _includeStart = false;
        _played = to;
        var firstLoop = (long)MathF.Floor(from / d);
        var lastLoop = (long)MathF.Floor(to / d);
        var events = Data.Events;
        // The newest loops are the ones told when there are too many: the pose shows the newest too.
        var loopsTold = Math.Min(MaxLoopsPerAdvance, Math.Max(1, MaxEventsPerAdvance / Math.Max(1, events.Count)));
        if (lastLoop - firstLoop + 1 > loopsTold) firstLoop = lastLoop - loopsTold + 1;
        var told = 0;
        for (var loop = firstLoop; loop <= lastLoop; loop++)
        {
            var start = loop * d;
            // Events are in time order: start at the first one this step reaches, stop past its end.
            for (var k = tellFrames ? FirstAtOrAfter(events, from - start) : events.Count; k < events.Count && told < MaxEventsPerAdvance; k++)
            {
                var e = events[k];
                var at = start + e.Time;
                if (at > to || at > total) break;
                if (at > from || (includeFrom && at >= from))
                {
                    into.Add(Make(e.Kind == EventKind.Sound ? AnimEvent.SOUND_EVENT : AnimEvent.FRAME_EVENT, e.Name, e.Time, (int)Math.Min(loop, int.MaxValue), e));
                    told++;
                }
            }
            var end = start + d;
            if (end > from && end <= to)
            {
                var final = PlayTimes > 0 && loop + 1 >= PlayTimes;
                into.Add(Make(final ? AnimEvent.COMPLETE : AnimEvent.LOOP_COMPLETE, Name, d, (int)Math.Min(loop, int.MaxValue), null));
                if (final) { IsComplete = true; break; }
            }
        }
    }

    static int FirstAtOrAfter(IReadOnlyList<EventData> events, float time)
    {
        int lo = 0, hi = events.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (events[mid].Time < time) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    AnimEvent Make(string type, string name, float time, int loop, EventData? e) => new()
    {
        Type = type, Name = name, Animation = Name, Time = time, Loop = loop, Bone = e?.Bone, Slot = e?.Slot, Data = e,
    };
}
