using System.Diagnostics;

namespace Kite.Engine.Runtime;

/// <summary>The source of real time for the frame loop. The runtime reads <see cref="Now"/> once per frame.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }

    /// <summary>Called at the start of every frame, before <see cref="Now"/> is read.</summary>
    void OnFrame();
}

/// <summary>Wall-clock time, for the window.</summary>
public sealed class RealClock : IClock
{
    readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
    public void OnFrame() { }
}

/// <summary>
/// Advances by a fixed step every frame, for <c>--fixed-dt</c> and tests; <see cref="Advance"/> jumps ahead so
/// that a long time-out can be reached in a few frames.
/// </summary>
public sealed class FixedStepClock(double step = 1.0 / 60) : IClock
{
    double _now;
    double _extra;

    public double Step { get; set; } = step > 0 ? step : throw new ArgumentOutOfRangeException(nameof(step));

    public double Now => _now;

    public void OnFrame()
    {
        _now += Step + _extra;
        _extra = 0;
    }

    /// <summary>Adds time to the next frame's step.</summary>
    public void Advance(double seconds) => _extra += seconds;
}
