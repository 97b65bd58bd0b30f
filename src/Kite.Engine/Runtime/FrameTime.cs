namespace Kite.Engine.Runtime;

/// <summary>The time values of the current frame; see <see cref="Time"/> for the static view scripts use.</summary>
public sealed class FrameTime
{
    double _lastNow;
    bool _inFixedStep;
    float _deltaTime;

    internal FrameTime(double start) { _lastNow = start; StartTime = start; }

    double StartTime { get; }

    /// <summary>Scaled seconds since the previous frame (the fixed step inside FixedUpdate).</summary>
    public float DeltaTime => _inFixedStep ? FixedDeltaTime : _deltaTime;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start-up, at the beginning of this frame.</summary>
    public float Time { get; private set; }

    public float UnscaledTime { get; private set; }

    public float RealtimeSinceStartup => (float)(CurrentNow - StartTime);

    public int FrameCount { get; private set; }

    public float TimeScale { get; set; } = 1f;

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame the game time accepts, so that a stall does not run a burst of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float FixedTime { get; internal set; }

    internal double CurrentNow { get; set; }

    internal float FixedAccumulator { get; set; }

    internal bool InFixedStep
    {
        get => _inFixedStep;
        set => _inFixedStep = value;
    }

    internal void BeginFrame(double now)
    {
        CurrentNow = now;
        var raw = (float)Math.Max(0, now - _lastNow);
        _lastNow = now;
        UnscaledDeltaTime = Math.Min(raw, MaximumDeltaTime);
        _deltaTime = UnscaledDeltaTime * TimeScale;
        FrameCount++;
        if (FrameCount > 1)
        {
            Time += _deltaTime;
            UnscaledTime += UnscaledDeltaTime;
        }
        else
        {
            _deltaTime = 0; // the first frame has no previous frame
            UnscaledDeltaTime = 0;
        }
    }
}
