using System.Numerics;

namespace Kite.Engine.Input;

/// <summary>What a finger did this frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched the screen this frame.</summary>
    Began,

    /// <summary>The finger moved since the last frame.</summary>
    Moved,

    /// <summary>The finger is down and did not move.</summary>
    Stationary,

    /// <summary>The finger was lifted this frame.</summary>
    Ended,

    /// <summary>The system stopped following the finger (focus lost, too many fingers).</summary>
    Canceled,
}

/// <summary>One finger on the screen in this frame; positions are screen pixels, origin bottom left.</summary>
/// <param name="FingerId">Which finger: the same number for the whole touch.</param>
/// <param name="Phase">Whether the finger began, moved, stayed, ended or was cancelled this frame.</param>
/// <param name="Position">Where the finger is, in screen pixels from the bottom left.</param>
/// <param name="DeltaPosition">How far the finger moved since the last frame, in screen pixels.</param>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);
