using System.Numerics;

namespace Kite.Engine.Physics;

/// <summary>A simple polygon (convex or not) through <see cref="Points"/>, in local units around the offset.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>A copy of the outline; set a new array to change it (three points or more).</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length < 3) throw new ArgumentException("A polygon has three points or more.", nameof(value));
            _points = (Vector2[])value.Clone();
        }
    }

    internal override Shape2D WorldShape()
    {
        var world = new Vector2[_points.Length];
        for (var i = 0; i < world.Length; i++) world[i] = ToWorld(_points[i] + Offset);
        return Shape2D.Polygon(world);
    }
}
