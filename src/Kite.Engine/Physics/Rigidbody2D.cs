using System.Numerics;
using Kite.Engine.Core;

namespace Kite.Engine.Physics;

/// <summary>How a 2D body moves.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moves by its velocity, is pulled by joints and reports contacts.</summary>
    Dynamic,

    /// <summary>Moves by its velocity or by its transform; joints do not move it.</summary>
    Kinematic,

    /// <summary>Does not move.</summary>
    Static,
}

/// <summary>
/// A light body for 2D colliders on its object and its children: it moves by its velocity each fixed step and
/// makes overlaps report trigger and contact events. There are no forces or collision response: overlapping
/// bodies pass through each other and only the events tell of it.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    float _mass = 1f;

    /// <summary>Whether forces move the body (Dynamic), only scripts (Kinematic), or nothing (Static).</summary>
    public RigidbodyType2D BodyType { get; set; }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>The body's mass.</summary>
    public float Mass
    {
        get => _mass;
        set => _mass = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "A mass is positive.");
    }

    /// <summary>The body's position in the world.</summary>
    public Vector2 Position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set => Transform.Position = new Vector3(value, Transform.Position.Z);
    }

    /// <summary>Moves the body there.</summary>
    public void MovePosition(Vector2 position) => Position = position;

    internal override void OnBecameLive() => PhysicsWorld.For(GameObject.Runtime).Add(this);

    internal override void OnBecameDead() => PhysicsWorld.For(GameObject.Runtime).Remove(this);
}
