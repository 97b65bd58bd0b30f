using System.Numerics;

namespace Kite.Engine.Bones2D;

/// <summary>
/// A live armature without any engine object around it: its pose, its player, the choices scripts made for its
/// slots (skin, swapped pictures, hidden slots) and the nested armatures its slots show. The <see cref="Armature"/>
/// component holds one; nested displays hold their own.
/// </summary>
public sealed class ArmatureInstance
{
    const int MaxNesting = 8;

    /// <summary>Nested armatures one placed armature may hold in all: armatures that each show many others would
    /// otherwise multiply at every level.</summary>
    public const int MaxNestedArmatures = 256;

    sealed class NestCount { public int Made; }

    readonly NestCount _nested;

    // Nested armatures by the display that shows them, made when first shown (a skin change may bring others).
    readonly Dictionary<DisplayData, ArmatureInstance> _children = [];
    readonly int _depth;
    bool _poseDirty = true;

    public ArmatureInstance(SkeletonData skeleton, ArmatureData data, TextureFrames? atlas) : this(skeleton, data, atlas, 0, new NestCount()) { }

    ArmatureInstance(SkeletonData skeleton, ArmatureData data, TextureFrames? atlas, int depth, NestCount nested)
    {
        _nested = nested;
        Skeleton = skeleton;
        Data = data;
        Atlas = atlas;
        Pose = new ArmaturePose(data);
        Player = new AnimationPlayer(data);
        Skin = data.Skins.FirstOrDefault();
        var n = data.Slots.Count;
        Swapped = new TextureFrame?[n];
        Hidden = new bool[n];
        ColorOverride = new SlotColor?[n];
        DisplayOverride = new int?[n];
        _depth = depth;
        if (data.DefaultAnimation is not null) Player.Play(data.DefaultAnimation);
    }

    public SkeletonData Skeleton { get; }
    public ArmatureData Data { get; }
    public TextureFrames? Atlas { get; }
    public ArmaturePose Pose { get; }
    public AnimationPlayer Player { get; }

    /// <summary>The skin whose displays the slots show.</summary>
    public SkinData? Skin { get; private set; }

    /// <summary>Per slot: a picture shown instead of the display's own (dress-up), or null.</summary>
    internal readonly TextureFrame?[] Swapped;

    internal readonly bool[] Hidden;

    /// <summary>Per slot: the colour scripts chose, over the animation's, or null.</summary>
    internal readonly SlotColor?[] ColorOverride;

    /// <summary>The colour a slot is drawn with now.</summary>
    public SlotColor ColorOf(int slot) => ColorOverride[slot] ?? Pose.Colors[slot];

    /// <summary>Per slot: the display index scripts chose, over the animation's, or null.</summary>
    internal readonly int?[] DisplayOverride;

    public bool SetSkin(string name)
    {
        if (Data.Skin(name) is not { } skin) return false;
        Skin = skin;
        MarkDirty();
        return true;
    }

    /// <summary>The display a slot shows now, or null.</summary>
    public DisplayData? DisplayOf(int slot)
    {
        var index = DisplayOverride[slot] ?? Pose.DisplayIndex[slot];
        var displays = Skin?.For(slot) ?? [];
        return index >= 0 && index < displays.Count ? displays[index] : null;
    }

    public int CurrentDisplayIndex(int slot) => DisplayOverride[slot] ?? Pose.DisplayIndex[slot];

    /// <summary>The nested armature a slot shows now, or null (the reader refuses armatures that hold
    /// themselves; the limits on depth and count are for long chains and wide trees).</summary>
    public ArmatureInstance? ChildOf(int slot)
    {
        if (DisplayOf(slot) is not { Kind: DisplayKind.Armature } display || _depth >= MaxNesting) return null;
        if (_children.TryGetValue(display, out var child)) return child;
        if (Skeleton.Find(display.Path) is not { } nested || _nested.Made >= MaxNestedArmatures) return null;
        _nested.Made++;
        child = new ArmatureInstance(Skeleton, nested, Atlas, _depth + 1, _nested);
        child.EnsurePose();
        _children[display] = child;
        return child;
    }

    internal void MarkDirty()
    {
        _poseDirty = true;
        Version++;
    }

    /// <summary>Grows whenever the pose or what the slots show may have changed.</summary>
    public int Version { get; private set; }

    /// <summary>Moves the animations on and returns their events (the list is reused).</summary>
    public IReadOnlyList<AnimEvent> Advance(float dt)
    {
        var events = Player.Advance(dt);
        foreach (var child in _children.Values) child.Advance(dt * Player.TimeScale * (Player.Paused ? 0 : 1));
        MarkDirty();
        return events;
    }

    /// <summary>Works the pose out if anything changed since it last was.</summary>
    public void EnsurePose()
    {
        if (!_poseDirty) return;
        _poseDirty = false;
        Player.Apply(Pose);
        Pose.Update();
        foreach (var child in _children.Values) child.EnsurePose();
    }

    /// <summary>The topmost slot whose bounding-box display (the one it shows now) holds the point of armature
    /// space, or -1.</summary>
    public int BoxAt(Vector2 point)
    {
        EnsurePose();
        for (var i = Pose.DrawOrder.Length - 1; i >= 0; i--)
        {
            var s = Pose.DrawOrder[i];
            if (DisplayOf(s) is not { Kind: DisplayKind.BoundingBox } box) continue;
            var m = box.Transform.ToMatrix() * Pose.World[Data.Slots[s].Bone];
            if (!Matrix3x2.Invert(m, out var inverse)) continue;
            if (Inside(box, Vector2.Transform(point, inverse))) return s;
        }
        return -1;
    }

    static bool Inside(DisplayData box, Vector2 p)
    {
        switch (box.BoxKind)
        {
            case BoundingBoxKind.Rectangle:
                return MathF.Abs(p.X) <= box.Width / 2 && MathF.Abs(p.Y) <= box.Height / 2;
            case BoundingBoxKind.Ellipse:
                if (box.Width <= 0 || box.Height <= 0) return false;
                var ex = p.X / (box.Width / 2);
                var ey = p.Y / (box.Height / 2);
                return ex * ex + ey * ey <= 1;
            default:
                // Even-odd rule over the polygon's edges.
                var v = box.BoxVertices;
                var inside = false;
                for (int i = 0, j = v.Length - 2; i < v.Length; j = i, i += 2)
                {
                    float xi = v[i], yi = v[i + 1], xj = v[j], yj = v[j + 1];
                    if ((yi > p.Y) != (yj > p.Y) && p.X < (xj - xi) * (p.Y - yi) / (yj - yi) + xi) inside = !inside;
                }
                return inside;
        }
    }

    /// <summary>A bone's origin in armature space.</summary>
    public Vector2 BonePosition(int bone)
    {
        EnsurePose();
        var m = Pose.World[bone];
        return new Vector2(m.M31, m.M32);
    }
}
