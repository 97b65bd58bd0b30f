using Kite.Engine.Runtime;

namespace Kite.Engine.Physics;

/// <summary>3D ray casts on the current runtime's colliders.</summary>
public static class Physics
{
    /// <summary>What ray casts see unless told: every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = LayerMask.DefaultRaycastLayers;

    static PhysicsWorld World => PhysicsWorld.For(EngineRuntime.Current);

    /// <summary>The nearest collider along the ray, within <paramref name="maxDistance"/> and the layers.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(ray, out hit, maxDistance, layerMask);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.RaycastAll(ray, maxDistance, layerMask);
}
