using System.Numerics;

namespace Kite.Engine.Physics;

/// <summary>A circle around <see cref="Collider2D.Offset"/>; the larger of the x and y scales sizes it.</summary>
public sealed class CircleCollider2D : Collider2D
{
    float _radius = 0.5f;

    /// <summary>The circle's radius, in the object's units.</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A radius is zero or more.");
    }

    internal override Shape2D WorldShape()
    {
        var s = Transform.LossyScale;
        var scale = Math.Max(Math.Abs(s.X), Math.Abs(s.Y));
        return Shape2D.Circle(ToWorld(Offset), _radius * scale);
    }
}
