namespace Kite.Engine.Bones2D;

/// <summary>A keyframe: when it starts and lasts (seconds), how it moves to the next one, and its value.</summary>
public readonly record struct Keyframe<T>(float Time, float Duration, Tween Tween, T Value);

/// <summary>Keyframes in time order, the first at 0.</summary>
public sealed class Timeline<T>(Keyframe<T>[] frames)
{
    public Keyframe<T>[] Frames { get; } = frames;

    /// <summary>The keyframe at <paramref name="time"/>, the one after it, and the eased progress between the two
    /// (0 when the frame holds: no tween, or the last frame).</summary>
    public (int Index, int Next, float Progress) Find(float time)
    {
        var f = Frames;
        int lo = 0, hi = f.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (f[mid].Time <= time) lo = mid; else hi = mid - 1;
        }
        if (lo == f.Length - 1 || f[lo].Duration <= 0) return (lo, lo, 0);
        var p = Math.Clamp((time - f[lo].Time) / f[lo].Duration, 0f, 1f);
        return (lo, lo + 1, f[lo].Tween.Apply(p));
    }
}

/// <summary>A rotation keyframe: degrees of rotation and skew, and how far the rotation turns on its way to the
/// next keyframe (the direction and the full turns the file asks for worked out when it is read).</summary>
public readonly record struct RotateValue(float Rotate, float Skew, float Turn);

public sealed class BoneTimeline
{
    public required int Bone { get; init; }
    public Timeline<System.Numerics.Vector2>? Translate { get; init; }
    public Timeline<RotateValue>? Rotate { get; init; }
    public Timeline<System.Numerics.Vector2>? Scale { get; init; }
}

public sealed class SlotTimeline
{
    public required int Slot { get; init; }
    public Timeline<int>? Display { get; init; }
    public Timeline<SlotColor>? Color { get; init; }
}

/// <summary>Offsets added to a mesh's vertices (a full array per keyframe, as long as the mesh's deform length).</summary>
public sealed class DeformTimeline
{
    public required int Slot { get; init; }
    public required DisplayData Display { get; init; }
    public required Timeline<float[]> Frames { get; init; }
}

public enum EventKind { Frame, Sound }

/// <summary>An event or sound keyframe of an animation: its time in seconds and what it carries.</summary>
public sealed record EventData(float Time, EventKind Kind, string Name, string? Bone, string? Slot,
    int[] Ints, float[] Floats, string[] Strings);

public sealed class AnimationData
{
    public required string Name { get; init; }

    /// <summary>Seconds of one play.</summary>
    public required float Duration { get; init; }

    /// <summary>0 loops for ever.</summary>
    public int PlayTimes { get; init; } = 1;

    /// <summary>Seconds the animation fades in over when it starts through a fade; 0 starts at once.</summary>
    public float FadeInTime { get; init; }

    public required IReadOnlyList<BoneTimeline> Bones { get; init; }
    public required IReadOnlyList<SlotTimeline> Slots { get; init; }
    public required IReadOnlyList<DeformTimeline> Deforms { get; init; }

    /// <summary>Drawing orders (slot indexes, bottom first); null keyframes draw in the setup order.</summary>
    public Timeline<int[]?>? ZOrder { get; init; }

    /// <summary>By time.</summary>
    public required IReadOnlyList<EventData> Events { get; init; }
}
