using System.Numerics;
using Kite.Engine.Core;

namespace Kite.Engine.Physics;

/// <summary>
/// A light 3D body for the colliders on its object and its children: it moves by its velocity each fixed step
/// (unless kinematic) and makes overlaps report trigger and contact events. There is no collision response.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    /// <summary>World units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Moved only by its transform.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>The body's mass.</summary>
    public float Mass { get; set; } = 1f;

    /// <summary>The body's position in the world.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>Moves the body there.</summary>
    public void MovePosition(Vector3 position) => Position = position;

    internal override void OnBecameLive() => ContactWorld3D.For(GameObject.Runtime).Add(this);

    internal override void OnBecameDead() => ContactWorld3D.For(GameObject.Runtime).Remove(this);
}
