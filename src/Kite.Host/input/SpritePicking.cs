using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Physics;
using Kite.Engine.Rendering;

namespace Kite.Host.Input;

/// <summary>Screen points to world points and the sprite colliders under them, shared by the sprite input components.</summary>
internal static class SpritePicking
{
    /// <summary>The world point under the screen point (pixels, origin bottom left) as the camera sees it.</summary>
    public static Vector3 ToWorld(Camera camera, Vector2 screen) => camera.ScreenToWorldPoint(new Vector3(screen, 0));

    /// <summary>The topmost collider at the world point within the layers, or null.</summary>
    public static Collider2D? Topmost(Vector3 world, int layerMask) => Physics2D.OverlapPoint(new Vector2(world.X, world.Y), layerMask);

    /// <summary>The topmost collider at the world point within the layers that is not on <paramref name="except"/> or its children.</summary>
    public static Collider2D? TopmostOther(Vector3 world, int layerMask, GameObject except)
    {
        foreach (var c in Physics2D.OverlapPointAll(new Vector2(world.X, world.Y), layerMask))
            if (!c.Transform.IsChildOf(except.Transform)) return c;
        return null;
    }

    /// <summary>Null for an object that is gone.</summary>
    public static GameObject? Alive(GameObject? go) => go is { IsDestroyed: false } ? go : null;
}
