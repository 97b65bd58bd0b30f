using System.Numerics;
using Kite.Engine.Core;

namespace Kite.Engine.Physics;

/// <summary>A 3D contact as one side sees it: the other collider and the velocity between the two.</summary>
public sealed class Collision(Collider other, Collider self, Vector3 relativeVelocity)
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; } = other;

    /// <summary>This side's collider.</summary>
    public Collider OtherCollider { get; } = self;

    /// <summary>The other object's body, or nil.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>The other object of the contact.</summary>
    public GameObject GameObject => Collider.GameObject;
    /// <summary>The other object's transform.</summary>
    public Transform Transform => Collider.Transform;
    /// <summary>How fast the two bodies met.</summary>
    public Vector3 RelativeVelocity { get; } = relativeVelocity;
}
