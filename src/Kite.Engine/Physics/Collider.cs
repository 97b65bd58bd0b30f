using Kite.Engine.Core;

namespace Kite.Engine.Physics;

/// <summary>A 3D collider: while enabled on an active object, ray casts can hit it, and box and sphere colliders
/// with a rigidbody in the pair report trigger and contact events.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>Reports overlaps as trigger events instead of contacts.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The rigidbody on this object or the nearest parent; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>() is { IsActiveAndEnabled: true } rb ? rb : null;

    /// <summary>Casts the ray against this collider alone.</summary>
    public abstract bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity);

    /// <summary>The world volume that contacts are found with; false for colliders that take no part in them.</summary>
    internal virtual bool TryGetVolume(out Volume3D volume)
    {
        volume = default;
        return false;
    }

    internal override void OnBecameLive() => PhysicsWorld.For(GameObject.Runtime).Add(this);

    internal override void OnBecameDead() => PhysicsWorld.For(GameObject.Runtime).Remove(this);
}
