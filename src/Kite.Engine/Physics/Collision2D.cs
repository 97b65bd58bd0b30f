using System.Numerics;
using Kite.Engine.Core;

namespace Kite.Engine.Physics;

/// <summary>A contact as one of its two colliders sees it: <see cref="Collider"/> is the other one.</summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        RelativeVelocity = relativeVelocity;
        Rigidbody = collider.AttachedRigidbody;
        OtherRigidbody = otherCollider.AttachedRigidbody;
    }

    /// <summary>The collider that was hit (the other object's).</summary>
    public Collider2D Collider { get; }

    /// <summary>The collider of the object receiving the message.</summary>
    public Collider2D OtherCollider { get; }

    /// <summary>The other object's body, or nil.</summary>
    public Rigidbody2D? Rigidbody { get; }

    /// <summary>This object's body in the contact.</summary>
    public Rigidbody2D? OtherRigidbody { get; }

    /// <summary>The other object of the contact.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The other object's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The other body's velocity relative to this one's.</summary>
    public Vector2 RelativeVelocity { get; }
}
