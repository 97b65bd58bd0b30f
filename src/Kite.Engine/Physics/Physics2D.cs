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

    /// <summary>The topmost collider overlapping the circle, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 centre, float radius, int layerMask = LayerMask.AllLayers) =>
        World.OverlapCircleAll(centre, radius, layerMask).FirstOrDefault();

    /// <summary>Every 2D collider of the mask's layers within the circle.</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 centre, float radius, int layerMask = LayerMask.AllLayers) =>
        World.OverlapCircleAll(centre, radius, layerMask).ToArray();

    /// <summary>The topmost collider overlapping the rectangle between two corners, or null.</summary>
    public static Collider2D? OverlapArea(Vector2 cornerA, Vector2 cornerB, int layerMask = LayerMask.AllLayers) =>
        World.OverlapAreaAll(cornerA, cornerB, layerMask).FirstOrDefault();

    /// <summary>Every 2D collider of the mask's layers in the rectangle between two corners.</summary>
    public static Collider2D[] OverlapAreaAll(Vector2 cornerA, Vector2 cornerB, int layerMask = LayerMask.AllLayers) =>
        World.OverlapAreaAll(cornerA, cornerB, layerMask).ToArray();
}
