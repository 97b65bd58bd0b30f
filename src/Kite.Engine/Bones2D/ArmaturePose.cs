using System.Numerics;

namespace Kite.Engine.Bones2D;

/// <summary>
/// The posed state of one armature: every bone's local and world transform (armature space), every slot's
/// display, colour and place in the drawing order. Animations write the animated parts; <see cref="Update"/>
/// works out world transforms in the data's update order and solves the IK constraints as it goes.
/// </summary>
public sealed class ArmaturePose
{
    internal readonly Transform2D[] Local;
    internal readonly Matrix3x2[] World;
    readonly int[] _ikAt;          // per bone: the constraint whose chain starts at it, or -1
    readonly int[] _ikFollow;      // per bone: the constraint that turns it after its parent was turned, or -1
    internal readonly float[] AnimX, AnimY, AnimRotate, AnimSkew, AnimScaleX, AnimScaleY;

    public ArmaturePose(ArmatureData data)
    {
        Data = data;
        var n = data.Bones.Count;
        Local = new Transform2D[n];
        World = new Matrix3x2[n];
        AnimX = new float[n]; AnimY = new float[n]; AnimRotate = new float[n]; AnimSkew = new float[n];
        AnimScaleX = new float[n]; AnimScaleY = new float[n];
        Offsets = new PoseData?[n];
        _ikAt = new int[n];
        _ikFollow = new int[n];
        Array.Fill(_ikAt, -1);
        Array.Fill(_ikFollow, -1);
        for (var i = 0; i < data.Iks.Count; i++)
        {
            var ik = data.Iks[i];
            if (ik.Chain == 1)
            {
                _ikAt[data.Bones[ik.Bone].Parent] = i;
                _ikFollow[ik.Bone] = i;
            }
            else _ikAt[ik.Bone] = i;
        }
        IkWeights = data.Iks.Select(ik => ik.Weight).ToArray();
        var s = data.Slots.Count;
        DisplayIndex = new int[s];
        Colors = new SlotColor[s];
        DrawOrder = new int[s];
        _deformDisplay = new DisplayData?[s];
        _deformOffsets = new float[]?[s];
        _deformActive = new bool[s];
        ResetSlots();
        ResetBones();
        Update();
    }

    public ArmatureData Data { get; }

    /// <summary>Script nudges added on top of the animation, per bone (null: none).</summary>
    public PoseData?[] Offsets { get; }

    /// <summary>The constraints' weights as they stand (scripts may change them).</summary>
    public float[] IkWeights { get; }

    public int[] DisplayIndex { get; }
    public SlotColor[] Colors { get; }

    /// <summary>Slot indexes, bottom first.</summary>
    public int[] DrawOrder { get; private set; }

    // Deform offsets per slot from the animation, for the display they were made for; kept between frames.
    readonly DisplayData?[] _deformDisplay;
    readonly float[]?[] _deformOffsets;
    readonly bool[] _deformActive;

    internal float[] DeformFor(int slot, DisplayData display)
    {
        if (_deformDisplay[slot] != display || _deformOffsets[slot] is null)
        {
            _deformDisplay[slot] = display;
            _deformOffsets[slot] = new float[display.Mesh!.DeformLength];
        }
        else if (!_deformActive[slot]) Array.Clear(_deformOffsets[slot]!);
        _deformActive[slot] = true;
        return _deformOffsets[slot]!;
    }

    /// <summary>The animation's offsets for a slot's mesh this frame, or null.</summary>
    public float[]? DeformOf(int slot, DisplayData display) =>
        _deformActive[slot] && _deformDisplay[slot] == display ? _deformOffsets[slot] : null;

    public Matrix3x2 WorldOf(int bone) => World[bone];

    public Transform2D WorldTransformOf(int bone) => Transform2D.FromMatrix(World[bone]);

    public Transform2D LocalOf(int bone) => Local[bone];

    /// <summary>Back to no animation: bones at their setup deltas.</summary>
    public void ResetBones()
    {
        Array.Clear(AnimX); Array.Clear(AnimY); Array.Clear(AnimRotate); Array.Clear(AnimSkew);
        Array.Fill(AnimScaleX, 1f); Array.Fill(AnimScaleY, 1f);
        Array.Clear(_deformActive);
    }

    public void ResetSlots()
    {
        for (var i = 0; i < Data.Slots.Count; i++)
        {
            DisplayIndex[i] = Data.Slots[i].DisplayIndex;
            Colors[i] = Data.Slots[i].Color;
            DrawOrder[i] = i;
        }
    }

    internal void SetDrawOrder(int[]? order)
    {
        if (order is null) for (var i = 0; i < DrawOrder.Length; i++) DrawOrder[i] = i;
        else order.CopyTo(DrawOrder, 0);
    }

    /// <summary>Works out every bone's local and world transform from setup, animation and nudges, with IK.</summary>
    public void Update()
    {
        var bones = Data.Bones;
        // Index loops: these lists are interfaces, whose enumerators would be made anew every frame.
        var order = Data.UpdateOrder;
        for (var k = 0; k < order.Count; k++)
        {
            var b = order[k];
            var setup = bones[b].Setup;
            var rotate = setup.SkewY + AnimRotate[b];
            var skew = setup.SkewX - setup.SkewY + AnimSkew[b];
            float x = setup.X + AnimX[b], y = setup.Y + AnimY[b];
            float sx = setup.ScaleX * AnimScaleX[b], sy = setup.ScaleY * AnimScaleY[b];
            if (Offsets[b] is { } o)
            {
                x += o.X; y += o.Y; rotate += o.Rotation; skew += o.Skew; sx *= o.ScaleX; sy *= o.ScaleY;
            }
            Local[b] = new Transform2D(x, y, rotate + skew, rotate, sx, sy);
            World[b] = ComputeWorld(b);
            if (_ikFollow[b] >= 0) PointAt(b, Data.Iks[_ikFollow[b]].Target, IkWeights[_ikFollow[b]]);
            if (_ikAt[b] >= 0) Solve(Data.Iks[_ikAt[b]], IkWeights[_ikAt[b]]);
        }
    }

    Matrix3x2 ComputeWorld(int b)
    {
        var bone = Data.Bones[b];
        var local = Local[b];
        if (bone.Parent < 0) return local.ToMatrix();
        var parent = World[bone.Parent];
        if (bone.InheritTranslation && bone.InheritRotation && bone.InheritScale && bone.InheritReflection)
            return local.ToMatrix() * parent;
        var p = Transform2D.FromMatrix(parent);
        var position = bone.InheritTranslation
            ? Vector2.Transform(new Vector2(local.X, local.Y), parent)
            : new Vector2(p.X + local.X, p.Y + local.Y);
        float skewY = local.SkewY, skewX = local.SkewX, sx = local.ScaleX, sy = local.ScaleY;
        if (bone.InheritRotation)
        {
            skewY += p.SkewY;
            skewX += p.SkewY;
        }
        if (bone.InheritScale)
        {
            var mirrored = p.ScaleY < 0;
            sx *= MathF.Abs(p.ScaleX);
            sy *= mirrored && bone.InheritReflection ? p.ScaleY : MathF.Abs(p.ScaleY);
        }
        return new Transform2D(position.X, position.Y, skewX, skewY, sx, sy).ToMatrix();
    }

    static float AngleOf(in Matrix3x2 m) => MathF.Atan2(m.M12, m.M11) / Transform2D.Deg;

    static Vector2 PositionOf(in Matrix3x2 m) => new(m.M31, m.M32);

    /// <summary>Turns a bone's world transform about its own origin.</summary>
    void Turn(int b, float degrees)
    {
        if (degrees == 0) return;
        var m = World[b];
        var position = PositionOf(m);
        m.M31 = 0; m.M32 = 0;
        m *= Matrix3x2.CreateRotation(degrees * Transform2D.Deg);
        m.M31 = position.X; m.M32 = position.Y;
        World[b] = m;
    }

    void PointAt(int b, int target, float weight)
    {
        var from = PositionOf(World[b]);
        var to = PositionOf(World[target]);
        if (Vector2.DistanceSquared(from, to) < 1e-12f) return;
        var wanted = MathF.Atan2(to.Y - from.Y, to.X - from.X) / Transform2D.Deg;
        Turn(b, Transform2D.NormalizeAngle(wanted - AngleOf(World[b])) * weight);
    }

    void Solve(IkData ik, float weight)
    {
        if (weight <= 0) return;
        if (ik.Chain == 0)
        {
            PointAt(ik.Bone, ik.Target, weight);
            return;
        }
        var parent = Data.Bones[ik.Bone].Parent;
        // Where the child would be with the parent as it stands.
        var saved = World[ik.Bone];
        World[ik.Bone] = ComputeWorld(ik.Bone);
        var child = World[ik.Bone];
        World[ik.Bone] = saved;
        var p = PositionOf(World[parent]);
        var c = PositionOf(child);
        var t = PositionOf(World[ik.Target]);
        var l1 = Vector2.Distance(p, c);
        var l2 = Data.Bones[ik.Bone].Length * MathF.Sqrt(child.M11 * child.M11 + child.M12 * child.M12);
        var d = Vector2.Distance(p, t);
        if (l1 < 1e-6f || d < 1e-6f) return;
        var toTarget = MathF.Atan2(t.Y - p.Y, t.X - p.X);
        var bend = 0f;
        if (l2 > 1e-6f)
        {
            var reach = Math.Clamp(d, MathF.Abs(l1 - l2), l1 + l2);
            var cos = (l1 * l1 + reach * reach - l2 * l2) / (2 * l1 * reach);
            bend = MathF.Acos(Math.Clamp(cos, -1f, 1f));
        }
        // Bending positive turns the chain clockwise on screen (angles grow clockwise with y down).
        var wanted = (toTarget + (ik.BendPositive ? -bend : bend)) / Transform2D.Deg;
        var current = MathF.Atan2(c.Y - p.Y, c.X - p.X) / Transform2D.Deg;
        Turn(parent, Transform2D.NormalizeAngle(wanted - current) * weight);
    }
}
