using System.Numerics;

namespace Kite.Engine.Physics;

/// <summary>A rectangle of <see cref="Size"/> around <see cref="Collider2D.Offset"/>, turning with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 _size = Vector2.One;

    /// <summary>The rectangle's width and height, in the object's units (a 64-pixel sprite at 100 pixels a unit is 0.64).</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (value.X < 0 || value.Y < 0 || float.IsNaN(value.X) || float.IsNaN(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), "A box has a size of zero or more.");
            _size = value;
        }
    }

    internal override Shape2D WorldShape()
    {
        var h = _size / 2;
        var o = Offset;
        return Shape2D.Polygon([
            ToWorld(o + new Vector2(-h.X, -h.Y)),
            ToWorld(o + new Vector2(h.X, -h.Y)),
            ToWorld(o + new Vector2(h.X, h.Y)),
            ToWorld(o + new Vector2(-h.X, h.Y)),
        ]);
    }
}
