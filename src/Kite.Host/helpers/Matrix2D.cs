using System.Numerics;

namespace Kite.Host.Helpers;

/// <summary>
/// A 2D affine matrix: x' = a·x + c·y + tx, y' = b·x + d·y + ty. Rotate, Scale and Translate apply after what
/// the matrix already does (the point is rotated, scaled, moved last) and return the matrix for chaining.
/// Angles in radians.
/// </summary>
public sealed class Matrix2D
{
    /// <summary>The matrix's numbers: <c>a b c d</c> turn and scale, <c>tx ty</c> move (x' = a·x + c·y + tx, y' = b·x + d·y + ty).</summary>
    public float a = 1, b, c, d = 1, tx, ty;

    /// <summary>The identity: a point stays where it is.</summary>
    public Matrix2D() { }

    /// <summary>A matrix of these numbers.</summary>
    public Matrix2D(float a, float b, float c, float d, float tx, float ty)
    {
        (this.a, this.b, this.c, this.d, this.tx, this.ty) = (a, b, c, d, tx, ty);
    }

    /// <summary>Resets it to the identity; returns it.</summary>
    public Matrix2D Identity()
    {
        (a, b, c, d, tx, ty) = (1, 0, 0, 1, 0, 0);
        return this;
    }

    /// <summary>Adds a turn by that angle, in radians; returns it.</summary>
    public Matrix2D Rotate(float radians)
    {
        var (s, k) = MathF.SinCos(radians);
        return Concat(k, s, -s, k, 0, 0);
    }

    /// <summary>Adds a scale along x and y; returns it.</summary>
    public Matrix2D Scale(float sx, float sy) => Concat(sx, 0, 0, sy, 0, 0);

    /// <summary>Adds a move; returns it.</summary>
    public Matrix2D Translate(float dx, float dy)
    {
        tx += dx;
        ty += dy;
        return this;
    }

    /// <summary>This matrix followed by the other one.</summary>
    public Matrix2D Concat(Matrix2D m) => Concat(m.a, m.b, m.c, m.d, m.tx, m.ty);

    Matrix2D Concat(float ma, float mb, float mc, float md, float mtx, float mty)
    {
        (a, b, c, d, tx, ty) = (
            a * ma + b * mc, a * mb + b * md,
            c * ma + d * mc, c * mb + d * md,
            tx * ma + ty * mc + mtx, tx * mb + ty * md + mty);
        return this;
    }

    /// <summary>Inverts in place; a matrix that squashes the plane to a line is left as it is (false).</summary>
    public bool Invert()
    {
        var det = a * d - b * c;
        if (MathF.Abs(det) < 1e-12f) return false;
        var (ia, ib, ic, id) = (d / det, -b / det, -c / det, a / det);
        (a, b, c, d, tx, ty) = (ia, ib, ic, id, -(tx * ia + ty * ic), -(tx * ib + ty * id));
        return true;
    }

    /// <summary>Where the matrix takes the point.</summary>
    public Vector2 TransformPoint(Vector2 p) => new(a * p.X + c * p.Y + tx, b * p.X + d * p.Y + ty);

    /// <summary>A copy.</summary>
    public Matrix2D Clone() => new(a, b, c, d, tx, ty);

    public override string ToString() => $"(a={a}, b={b}, c={c}, d={d}, tx={tx}, ty={ty})";
}
