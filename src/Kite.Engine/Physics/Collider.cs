using Kite.Engine.Core;

namespace Kite.Engine.Physics;

/// <summary>A 3D collider: while enabled on an active object, ray casts can hit it.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>Casts the ray against this collider alone.</summary>
    public abstract bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity);

    internal override void OnBecameLive() => PhysicsWorld.For(GameObject.Runtime).Add(this);

    internal override void OnBecameDead() => PhysicsWorld.For(GameObject.Runtime).Remove(this);
}
