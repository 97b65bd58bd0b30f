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

    readonly ArmatureInstance?[][] _children;
    bool _poseDirty = true;

    public ArmatureInstance(SkeletonData skeleton, ArmatureData data, TextureFrames? atlas) : this(skeleton, data, atlas, 0) { }

    ArmatureInstance(SkeletonData skeleton, ArmatureData data, TextureFrames? atlas, int depth)
    {
        Skeleton = skeleton;
        Data = data;
        Atlas = atlas;
        Pose = new ArmaturePose(data);
        Player = new AnimationPlayer(data);
        Skin = data.Skins.FirstOrDefault();
        var n = data.Slots.Count;
        Swapped = new TextureFrame?[n];
        Hidden = new bool[n];
        DisplayOverride = new int?[n];
        _children = new ArmatureInstance?[n][];
        for (var s = 0; s < n; s++)
        {
            var displays = Skin?.For(s) ?? [];
            _children[s] = new ArmatureInstance?[displays.Count];
            if (depth >= MaxNesting) continue;
            for (var d = 0; d < displays.Count; d++)
                if (displays[d].Kind == DisplayKind.Armature && skeleton.Find(displays[d].Path) is { } nested)
                {
                    var child = new ArmatureInstance(skeleton, nested, atlas, depth + 1);
                    if (nested.DefaultAnimation is { } a) child.Player.Play(a);
                    _children[s][d] = child;
                }
        }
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

    internal ArmatureInstance? ChildOf(int slot)
    {
        var index = DisplayOverride[slot] ?? Pose.DisplayIndex[slot];
        var kids = _children[slot];
        return index >= 0 && index < kids.Length ? kids[index] : null;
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
        foreach (var kids in _children)
            foreach (var child in kids)
                child?.Advance(dt * Player.TimeScale * (Player.Paused ? 0 : 1));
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
        foreach (var kids in _children)
            foreach (var child in kids)
                child?.EnsurePose();
    }

    /// <summary>A bone's origin in armature space.</summary>
    public Vector2 BonePosition(int bone)
    {
        EnsurePose();
        var m = Pose.World[bone];
        return new Vector2(m.M31, m.M32);
    }
}
