namespace Kite.Engine.Bones2D;

/// <summary>
/// What an armature tells its listeners: an animation started ("start"), finished a loop ("loopComplete") or all its
/// plays ("complete"), or passed one of its event or sound keyframes ("frameEvent", "soundEvent").
/// </summary>
public sealed class AnimEvent
{
    public const string START = "start";
    public const string LOOP_COMPLETE = "loopComplete";
    public const string COMPLETE = "complete";
    public const string FRAME_EVENT = "frameEvent";
    public const string SOUND_EVENT = "soundEvent";

    public string Type { get; internal init; } = "";

    /// <summary>The event's or sound's name; the animation's for start, loop and complete.</summary>
    public string Name { get; internal init; } = "";

    public string Animation { get; internal init; } = "";

    /// <summary>Seconds into the animation's loop where the event sits.</summary>
    public float Time { get; internal init; }

    /// <summary>Which play of the animation (0 the first) it happened in.</summary>
    public int Loop { get; internal init; }

    public string? Bone { get; internal init; }
    public string? Slot { get; internal init; }

    /// <summary>The armature it came from (set when it is handed to listeners).</summary>
    public Armature? Armature { get; internal set; }

    internal EventData? Data { get; init; }

    public int IntCount => Data?.Ints.Length ?? 0;
    public int FloatCount => Data?.Floats.Length ?? 0;
    public int StringCount => Data?.Strings.Length ?? 0;

    public int GetInt(int index) => Data is { } d && (uint)index < (uint)d.Ints.Length ? d.Ints[index] : 0;
    public float GetFloat(int index) => Data is { } d && (uint)index < (uint)d.Floats.Length ? d.Floats[index] : 0f;
    public string? GetString(int index) => Data is { } d && (uint)index < (uint)d.Strings.Length ? d.Strings[index] : null;

    public override string ToString() => $"{Type} {Name} ({Animation} loop {Loop} at {Time:0.###})";
}
