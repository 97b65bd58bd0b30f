using System.Numerics;
using Kite.Engine.Core;

namespace Kite.Host.Helpers;

/// <summary>Angle and transform helpers scripts use for layout and motion. Angles in degrees.</summary>
public static class MathUtil
{
    /// <summary>Multiply degrees by this for radians.</summary>
    public const float Deg2Rad = MathF.PI / 180f;
    /// <summary>Multiply radians by this for degrees.</summary>
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The value kept between min and max.</summary>
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    /// <summary>The value <c>t</c> of the way from a to b, with <c>t</c> kept between 0 and 1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp(t, 0, 1);

    /// <summary>The angle in (-180, 180].</summary>
    public static float NormalizeAngle(float degrees)
    {
        var a = degrees % 360f;
        if (a <= -180f) a += 360f;
        else if (a > 180f) a -= 360f;
        return a;
    }

    /// <summary>The shortest signed turn from one angle to another.</summary>
    public static float DeltaAngle(float from, float to) => NormalizeAngle(to - from);

    /// <summary>Direction of the vector from one point to another, counter-clockwise from +x.</summary>
    public static float AngleBetween(Vector2 from, Vector2 to) => MathF.Atan2(to.Y - from.Y, to.X - from.X) * Rad2Deg;

    /// <summary>The vector turned by that many degrees, anticlockwise.</summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        var (s, c) = MathF.SinCos(degrees * Deg2Rad);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>The point at that distance from the centre in that direction.</summary>
    public static Vector2 PointOnCircle(Vector2 center, float radius, float degrees) =>
        center + Rotate(new Vector2(radius, 0), degrees);

    /// <summary>The distance between two objects in x and y, z left out.</summary>
    public static float Distance2D(Transform a, Transform b) =>
        Vector2.Distance(new Vector2(a.Position.X, a.Position.Y), new Vector2(b.Position.X, b.Position.Y));

    /// <summary>Turns the transform in its plane so that its +x axis points at the target.</summary>
    public static void LookAt2D(Transform t, Vector3 target)
    {
        var angle = AngleBetween(new Vector2(t.Position.X, t.Position.Y), new Vector2(target.X, target.Y));
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * Deg2Rad);
    }

    /// <summary>A point of the world in the parent's space, for placing a child there.</summary>
    public static Vector3 WorldToLocal(Transform parent, Vector3 world) => parent.InverseTransformPoint(world);

    /// <summary>A point of the parent's space, in the world.</summary>
    public static Vector3 LocalToWorld(Transform parent, Vector3 local) => parent.TransformPoint(local);

    /// <summary>Moves from one value towards another by at most the step.</summary>
    public static float MoveTowards(float current, float target, float maxStep) =>
        MathF.Abs(target - current) <= maxStep ? target : current + MathF.Sign(target - current) * maxStep;
}
