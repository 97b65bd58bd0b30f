using System.Numerics;
using Kite.Engine.Runtime;

namespace Kite.Engine.Physics;

/// <summary>2D point queries on the current runtime's colliders.</summary>
public static class Physics2D
{
    static PhysicsWorld World => PhysicsWorld.For(EngineRuntime.Current);

    /// <summary>The topmost collider containing the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = LayerMask.AllLayers) => World.OverlapPoint(point, layerMask);

    /// <summary>Every collider containing the point, topmost first.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = LayerMask.AllLayers) =>
        World.OverlapPointAll(point, layerMask).ToArray();
}
