using System.Numerics;

namespace Kite.Engine.Rendering;

/// <summary>An axis-aligned box by its centre and half-size.</summary>
/// <param name="Center">The middle of the box.</param>
/// <param name="Extents">Half the box's size along each axis.</param>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    /// <summary>The whole size of the box.</summary>
    public Vector3 Size => Extents * 2;
    /// <summary>The box's corner of the smallest x, y and z.</summary>
    public Vector3 Min => Center - Extents;
    /// <summary>The box's corner of the largest x, y and z.</summary>
    public Vector3 Max => Center + Extents;

    /// <summary>The box between two corners.</summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>Whether the point is inside the box or on its surface.</summary>
    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>The box around this one's corners after the transform.</summary>
    public Bounds Transform(Matrix4x4 m)
    {
        // The centre moves with the transform; each new half-size is the old one through the absolute matrix:
        // the box around the eight moved corners without moving them one by one.
        var e = Extents;
        return new Bounds(Vector3.Transform(Center, m), new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z));
    }
}
