using System.Numerics;

namespace Kite.Engine.Physics;

/// <summary>A sphere around the object: <see cref="Center"/> in local units, <see cref="Radius"/> scaled by the
/// largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>The sphere's middle, in the object's space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The sphere's radius, in the object's units.</summary>
    public float Radius { get; set; } = 0.5f;

    internal override bool TryGetVolume(out Volume3D volume)
    {
        var s = Vector3.Abs(Transform.LossyScale);
        volume = Volume3D.Sphere(Transform.TransformPoint(Center), Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        return true;
    }

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        TryGetVolume(out var v);
        var oc = ray.Origin - v.Center;
        var b = Vector3.Dot(oc, ray.Direction);
        var c = oc.LengthSquared() - v.Radius * v.Radius;
        var disc = b * b - c;
        if (disc < 0) return false;
        var root = MathF.Sqrt(disc);
        var t = -b - root;
        if (t < 0) t = -b + root; // the origin is inside
        if (t < 0 || t > maxDistance) return false;
        var point = ray.Origin + ray.Direction * t;
        hit = new RaycastHit(this, point, Vector3.Normalize(point - v.Center), t, -1, Vector3.Zero, Vector2.Zero);
        return true;
    }
}
