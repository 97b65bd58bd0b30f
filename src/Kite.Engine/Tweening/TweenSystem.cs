using Kite.Engine.Logging;
using Kite.Engine.Runtime;

namespace Kite.Engine.Tweening;

/// <summary>
/// The tweens of one runtime, advanced once per frame after Update and the coroutines, on scaled time (or
/// unscaled, per tween). A tween that throws from its setter or a callback is logged and dropped.
/// </summary>
public sealed class TweenSystem
{
    readonly EngineRuntime _runtime;
    readonly List<Tween> _tweens = [];
    readonly List<Tween> _buffer = [];

    TweenSystem(EngineRuntime runtime)
    {
        _runtime = runtime;
        runtime.PostUpdate += Update;
    }

    /// <summary>The tween system of <paramref name="runtime"/>, made on first use.</summary>
    public static TweenSystem For(EngineRuntime runtime) => runtime.GetSystem(static r => new TweenSystem(r));

    /// <summary>Tweens that play on their own (those inside sequences count with their sequence).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens) if (t.IsActive) n++;
            return n;
        }
    }

    internal T Add<T>(T tween) where T : Tween
    {
        tween.System = this;
        tween.CreatedFrame = _runtime.Time.FrameCount;
        _tweens.Add(tween);
        return tween;
    }

    internal void Detach(Tween tween)
    {
        _tweens.Remove(tween);
        tween.System = null;
    }

    /// <summary>Kills every stand-alone tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (!t.IsActive || !Equals(t.Target, target)) continue;
            Safe(t, () => t.Kill(complete));
            n++;
        }
        return n;
    }

    public int KillAll(bool complete = false)
    {
        var n = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (!t.IsActive) continue;
            Safe(t, () => t.Kill(complete));
            n++;
        }
        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
            if (t.IsActive && Equals(t.Target, target)) return true;
        return false;
    }

    void Update()
    {
        if (_tweens.Count == 0) return;
        var time = _runtime.Time;
        var frame = time.FrameCount;
        _buffer.Clear();
        _buffer.AddRange(_tweens);
        foreach (var t in _buffer)
        {
            // Created during this frame: the clock starts with the next frame.
            if (!t.IsActive || t.System != this || t.CreatedFrame == frame) continue;
            var dt = t.IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime;
            try { t.Advance(dt); }
            catch (Exception ex) { Fail(t, ex); }
        }
        _buffer.Clear();
        _tweens.RemoveAll(t => !t.IsActive || t.System != this);
    }

    static void Safe(Tween t, Action action)
    {
        try { action(); }
        catch (Exception ex) { Fail(t, ex); }
    }

    static void Fail(Tween t, Exception ex)
    {
        Log.Exception(ex, $"Tween of {t.Target?.ToString() ?? "no target"}");
        try { t.Kill(); } catch (Exception inner) { Log.Exception(inner, "Tween kill callback"); }
    }
}
