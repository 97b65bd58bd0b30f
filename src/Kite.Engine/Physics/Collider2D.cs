using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Mathematics;

namespace Kite.Engine.Physics;

/// <summary>
/// A 2D outline on an object, placed by its transform (position, rotation about z, scale). While enabled on an
/// active object it answers point queries and, with a rigidbody in the pair, takes part in trigger and
/// contact events.
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>Reports overlaps as trigger events instead of contacts.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Centre of the outline relative to the object, in local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The rigidbody on this object or the nearest parent; null for a static collider.</summary>
    public Rigidbody2D? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody2D>() is { IsActiveAndEnabled: true } rb ? rb : null;

    /// <summary>World-space bounding box.</summary>
    public Rect Bounds => WorldShape().Bounds;

    /// <summary>Whether the world point lies inside (or on) the outline.</summary>
    public bool OverlapPoint(Vector2 point) => WorldShape().Contains(point);

    /// <summary>Whether this and <paramref name="other"/> overlap now.</summary>
    public bool IsTouching(Collider2D other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return WorldShape().Overlaps(other.WorldShape());
    }

    internal abstract Shape2D WorldShape();

    internal Vector2 ToWorld(Vector2 local)
    {
        var p = Transform.TransformPoint(new Vector3(local, 0));
        return new Vector2(p.X, p.Y);
    }

    internal override void OnBecameLive() => PhysicsWorld.For(GameObject.Runtime).Add(this);

    internal override void OnBecameDead() => PhysicsWorld.For(GameObject.Runtime).Remove(this);
}
