namespace Kite.Engine.Bones2D;

/// <summary>
/// What an armature tells its listeners: an animation started ("start"), finished a loop ("loopComplete") or all its
/// plays ("complete"), or passed one of its event or sound keyframes ("frameEvent", "soundEvent").
/// </summary>
public sealed class AnimEvent
{
    /// <summary>The type of the event raised when an animation starts.</summary>
    public const string START = "start";
    /// <summary>The type of the event raised at the end of each time an animation plays.</summary>
    public const string LOOP_COMPLETE = "loopComplete";
    /// <summary>The type of the event raised when an animation has played all its times.</summary>
    public const string COMPLETE = "complete";
    /// <summary>The type of the event a key frame raises.</summary>
    public const string FRAME_EVENT = "frameEvent";
    /// <summary>The type of the event a key frame raises to play a sound.</summary>
    public const string SOUND_EVENT = "soundEvent";

    /// <summary>The event's type: "start", "complete", "loopComplete", "frameEvent" or "soundEvent".</summary>
    public string Type { get; internal init; } = "";

    /// <summary>The event's or sound's name; the animation's for start, loop and complete.</summary>
    public string Name { get; internal init; } = "";

    /// <summary>The animation that raised the event.</summary>
    public string Animation { get; internal init; } = "";

    /// <summary>Seconds into the animation's loop where the event sits.</summary>
    public float Time { get; internal init; }

    /// <summary>Which play of the animation (0 the first) it happened in.</summary>
    public int Loop { get; internal init; }

    /// <summary>The bone the event's key frame is on, or empty.</summary>
    public string? Bone { get; internal init; }
    /// <summary>The slot the event's key frame is on, or empty.</summary>
    public string? Slot { get; internal init; }

    /// <summary>The armature it came from (set when it is handed to listeners).</summary>
    public Armature? Armature { get; internal set; }

    internal EventData? Data { get; init; }

    /// <summary>How many whole numbers the key frame carries.</summary>
    public int IntCount => Data?.Ints.Length ?? 0;
    /// <summary>How many numbers the key frame carries.</summary>
    public int FloatCount => Data?.Floats.Length ?? 0;
    /// <summary>How many texts the key frame carries.</summary>
    public int StringCount => Data?.Strings.Length ?? 0;

    /// <summary>A whole number the key frame carries, from 0.</summary>
    public int GetInt(int index) => Data is { } d && (uint)index < (uint)d.Ints.Length ? d.Ints[index] : 0;
    /// <summary>A number the key frame carries, from 0.</summary>
    public float GetFloat(int index) => Data is { } d && (uint)index < (uint)d.Floats.Length ? d.Floats[index] : 0f;
    /// <summary>A text the key frame carries, from 0.</summary>
    public string? GetString(int index) => Data is { } d && (uint)index < (uint)d.Strings.Length ? d.Strings[index] : null;

    public override string ToString() => $"{Type} {Name} ({Animation} loop {Loop} at {Time:0.###})";
}
