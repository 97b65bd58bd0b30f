namespace Kite.Engine.Runtime;

/// <summary>Static view of the current runtime's <see cref="FrameTime"/>.</summary>
public static class Time
{
    static FrameTime T => EngineRuntime.Current.Time;

    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float TimeSinceStart => T.Time;
    public static float UnscaledTime => T.UnscaledTime;
    public static float RealtimeSinceStartup => T.RealtimeSinceStartup;
    public static int FrameCount => T.FrameCount;
    public static float FixedTime => T.FixedTime;

    public static float TimeScale
    {
        get => T.TimeScale;
        set => T.TimeScale = Math.Max(0f, value);
    }

    public static float FixedDeltaTime
    {
        get => T.FixedDeltaTime;
        set => T.FixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }
}
