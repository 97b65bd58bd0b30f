using Kite.Engine.Core;

namespace Kite.Engine.Physics;

/// <summary>
/// Ties the rigidbody of its object to another body (or to a world point). When holding the bodies in place
/// takes more than <see cref="BreakForce"/>, the joint breaks: its object gets "OnJointBreak2D" with the joint,
/// and the joint is destroyed.
/// </summary>
public abstract class Joint2D : Behaviour
{
    float _breakForce = float.PositiveInfinity;

    /// <summary>The body at the other end; null ties the joint to <c>ConnectedAnchor</c> in world space.</summary>
    public Rigidbody2D? ConnectedBody { get; set; }

    /// <summary>The force that breaks the joint.</summary>
    public float BreakForce
    {
        get => _breakForce;
        set => _breakForce = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A break force is zero or more.");
    }

    /// <summary>Force the joint needed in the last fixed step.</summary>
    public float ReactionForce { get; internal set; }

    /// <summary>Whether the joint has broken.</summary>
    public bool IsBroken { get; internal set; }

    /// <summary>The body the joint is on.</summary>
    public Rigidbody2D? AttachedRigidbody => GetComponent<Rigidbody2D>();

    /// <summary>Measures and corrects the joint for one step; returns the force it takes.</summary>
    internal abstract float Solve(float dt);

    internal override void OnBecameLive() => PhysicsWorld.For(GameObject.Runtime).Add(this);

    internal override void OnBecameDead() => PhysicsWorld.For(GameObject.Runtime).Remove(this);
}
