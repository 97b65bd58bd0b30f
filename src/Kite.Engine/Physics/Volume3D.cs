/*
 * Tests spheres and axis-aligned boxes for contact in any combination, counting bare touches as
 * overlaps.
 */
using System.Numerics;

namespace Kite.Engine.Physics;

/// <summary>A sphere or an axis-aligned box in world space, the shapes 3D contacts are found with.</summary>
internal readonly record struct Volume3D(bool IsSphere, Vector3 Center, Vector3 Extents, float Radius)
{
    /// <summary>
    /// Extents equal to the radius make Min and Max the box around the sphere.
    /// </summary>
    public static Volume3D Sphere(Vector3 center, float radius) => new(true, center, new Vector3(radius), radius);

    /// <summary>
    /// Abs keeps Min at or below Max, which the interval tests and Clamp rely on.
    /// </summary>
    public static Volume3D Box(Vector3 center, Vector3 extents) => new(false, center, Vector3.Abs(extents), 0);

    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public bool Overlaps(Volume3D o)
    {
        if (IsSphere && o.IsSphere)
        {
            var r = Radius + o.Radius;
            return Vector3.DistanceSquared(Center, o.Center) <= r * r;
        }
        if (IsSphere) return o.TouchesSphere(Center, Radius);
        if (o.IsSphere) return TouchesSphere(o.Center, o.Radius);
        var (a0, a1, b0, b1) = (Min, Max, o.Min, o.Max);
        return a0.X <= b1.X && b0.X <= a1.X && a0.Y <= b1.Y && b0.Y <= a1.Y && a0.Z <= b1.Z && b0.Z <= a1.Z;
    }

    /// <summary>
    /// Meant for a box: clamping finds its point nearest to c, which is c itself when inside,
    /// giving distance 0. For a box up to x = 1 and c at x = 3 level with it, radius 2 just
    /// touches.
    /// </summary>
    bool TouchesSphere(Vector3 c, float r)
    {
        var closest = Vector3.Clamp(c, Min, Max);
        return Vector3.DistanceSquared(closest, c) <= r * r;
    }
}
