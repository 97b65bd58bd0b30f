namespace Kite.Engine.Bones2D;

/// <summary>A bone of a placed armature, for scripts: where it is, and a nudge on top of its animation.</summary>
public sealed class Bone
{
    readonly PoseData _world = new(), _local = new();

    internal Bone(Armature armature, int index)
    {
        Armature = armature;
        Index = index;
    }

    /// <summary>The character the bone belongs to.</summary>
    public Armature Armature { get; }
    internal int Index { get; }

    /// <summary>The bone's name.</summary>
    public string Name => Armature.Instance.Data.Bones[Index].Name;

    /// <summary>The bone it hangs from, or nil for the root.</summary>
    public Bone? Parent => Armature.Instance.Data.Bones[Index].Parent is var p and >= 0 ? Armature.GetBone(p) : null;

    /// <summary>The bone's length.</summary>
    public float Length => Armature.Instance.Data.Bones[Index].Length;

    /// <summary>Its placement in the armature (pixels, y down, degrees), as animated and solved this frame.</summary>
    public PoseData Global
    {
        get
        {
            Armature.Instance.EnsurePose();
            _world.Set(Armature.Instance.Pose.WorldTransformOf(Index));
            return _world;
        }
    }

    /// <summary>Its placement relative to its parent.</summary>
    public PoseData Local
    {
        get
        {
            Armature.Instance.EnsurePose();
            _local.Set(Armature.Instance.Pose.LocalOf(Index));
            return _local;
        }
    }

    /// <summary>Added to the animation each frame: move, turn or scale a bone from a script (an eye that follows
    /// the finger). Changing its fields takes effect on the next pose.</summary>
    public PoseData Offset
    {
        get
        {
            Armature.Instance.MarkDirty();
            return Armature.Instance.Pose.Offsets[Index] ??= new PoseData();
        }
    }

    /// <summary>Takes back what a script added to the bone's pose.</summary>
    public void ResetOffset()
    {
        Armature.Instance.Pose.Offsets[Index] = null;
        Armature.Instance.MarkDirty();
    }

    /// <summary>Its origin in world space (or, on a canvas, in the canvas's world space): where to attach things.</summary>
    public System.Numerics.Vector3 GetWorldPosition() => Armature.ArmatureToWorld(Armature.Instance.BonePosition(Index));

    public override string ToString() => $"Bone {Name}";
}
