namespace Kite.Engine.Runtime;

/// <summary>Static view of the current runtime's <see cref="FrameTime"/>.</summary>
public static class Time
{
    static FrameTime T => EngineRuntime.Current.Time;

    /// <summary>Seconds the last frame took, scaled by <c>TimeScale</c>: what movement per frame multiplies by.</summary>
    public static float DeltaTime => T.DeltaTime;
    /// <summary>Seconds the last frame took, whatever <c>TimeScale</c> is.</summary>
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    /// <summary>Game time in seconds since the app started; stands still while <c>TimeScale</c> is 0.</summary>
    public static float TimeSinceStart => T.Time;
    /// <summary>Seconds since the app started, counted at the start of the frame, <c>TimeScale</c> aside.</summary>
    public static float UnscaledTime => T.UnscaledTime;
    /// <summary>Real seconds since the app started, read when asked (it moves within a frame too).</summary>
    public static float RealtimeSinceStartup => T.RealtimeSinceStartup;
    /// <summary>Frames since the app started.</summary>
    public static int FrameCount => T.FrameCount;
    /// <summary>Game time at the current fixed step.</summary>
    public static float FixedTime => T.FixedTime;

    /// <summary>How fast game time runs: 1 normal, 0 paused (frames go on, game time and fixed steps stop).</summary>
    public static float TimeScale
    {
        get => T.TimeScale;
        set => T.TimeScale = Math.Max(0f, value);
    }

    /// <summary>Seconds of game time between two fixed steps (0.02 by default).</summary>
    public static float FixedDeltaTime
    {
        get => T.FixedDeltaTime;
        set => T.FixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }
}
