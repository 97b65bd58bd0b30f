using System.Numerics;

namespace Kite.Engine.Bones2D;

/// <summary>
/// A 2D placement as the editor writes it: translation, skews in degrees (skew Y is the rotation of the x axis,
/// skew X that of the y axis) and scales. Armature space has y pointing down, as in the editor.
/// </summary>
public readonly record struct Transform2D(float X, float Y, float SkewX, float SkewY, float ScaleX, float ScaleY)
{
    public static readonly Transform2D Identity = new(0, 0, 0, 0, 1, 1);

    /// <summary>The rotation (degrees), that is the direction of the x axis.</summary>
    public float Rotation => SkewY;

    /// <summary>Row-vector matrix: (x, y) · M gives the point in the parent's space.</summary>
    public Matrix3x2 ToMatrix()
    {
        var ky = SkewY * Deg;
        var kx = SkewX * Deg;
        return new Matrix3x2(
            MathF.Cos(ky) * ScaleX, MathF.Sin(ky) * ScaleX,
            -MathF.Sin(kx) * ScaleY, MathF.Cos(kx) * ScaleY,
            X, Y);
    }

    /// <summary>The transform a matrix stands for; a mirrored matrix keeps its mirror in the y scale.</summary>
    public static Transform2D FromMatrix(in Matrix3x2 m)
    {
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        var skewY = MathF.Atan2(m.M12, m.M11) / Deg;
        var skewX = MathF.Atan2(-m.M21, m.M22) / Deg;
        if (m.M11 * m.M22 - m.M12 * m.M21 < 0)
        {
            sy = -sy;
            skewX = MathF.Atan2(m.M21, -m.M22) / Deg;
        }
        return new Transform2D(m.M31, m.M32, skewX, skewY, sx, sy);
    }

    internal const float Deg = MathF.PI / 180f;

    /// <summary>An angle in degrees brought into (-180, 180].</summary>
    public static float NormalizeAngle(float degrees)
    {
        if (!float.IsFinite(degrees)) return 0;
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        else if (degrees <= -180f) degrees += 360f;
        return degrees;
    }
}
