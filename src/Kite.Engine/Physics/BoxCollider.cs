using System.Numerics;

namespace Kite.Engine.Physics;

/// <summary>A box around the object: <see cref="Center"/> and <see cref="Size"/> in local units. Contacts and ray
/// casts use the world box that holds its eight corners (a turned box is taken as that upright box).</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>The box's middle, in the object's space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The box's size, in the object's space.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    internal override bool TryGetVolume(out Volume3D volume)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var half = Size * 0.5f;
        for (var i = 0; i < 8; i++)
        {
            var corner = Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = Transform.TransformPoint(corner);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        volume = Volume3D.Box((min + max) * 0.5f, (max - min) * 0.5f);
        return true;
    }

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        TryGetVolume(out var v);
        var (min, max) = (v.Min, v.Max);
        float near = 0, far = maxDistance;
        var normal = Vector3.Zero;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = axis == 0 ? ray.Origin.X : axis == 1 ? ray.Origin.Y : ray.Origin.Z;
            var d = axis == 0 ? ray.Direction.X : axis == 1 ? ray.Direction.Y : ray.Direction.Z;
            var lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            var t0 = (lo - o) / d;
            var t1 = (hi - o) / d;
            var sign = -1f;
            if (t0 > t1) { (t0, t1) = (t1, t0); sign = 1f; }
            if (t0 > near)
            {
                near = t0;
                normal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
            }
            far = MathF.Min(far, t1);
            if (near > far) return false;
        }
        var point = ray.Origin + ray.Direction * near;
        hit = new RaycastHit(this, point, normal, near, -1, Vector3.Zero, Vector2.Zero);
        return true;
    }
}
