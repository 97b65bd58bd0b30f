using System.Numerics;
using Kite.Engine.Platform;
using Kite.Engine.Rendering;

namespace Kite.Host.Layout;

/// <summary>
/// The edges of the main camera's view in world units, for laying out sprites on any screen shape. Width and
/// height are measured from the screen's far corner, so they are the view's size only for a camera at the
/// origin; the edge points are right for any camera position.
/// </summary>
public static class Native2dScreenUtil
{
    static Camera Main =>
        Camera.Main is { Orthographic: true } cam ? cam
        : throw new InvalidOperationException("Native2dScreenUtil needs an orthographic main camera (tag MainCamera)");

    /// <summary>The width of the main camera's view, in world units (for a camera at the origin).</summary>
    public static float GetScreenWidth() => -Main.ScreenToWorldPoint(new Vector3(-Screen.Width * 0.5f, 0, 0)).X;

    /// <summary>The height of the main camera's view, in world units (for a camera at the origin).</summary>
    public static float GetScreenHeight() => -Main.ScreenToWorldPoint(new Vector3(0, -Screen.Height * 0.5f, 0)).Y;

    /// <summary>The middle of the main camera's view, in world units.</summary>
    public static Vector2 GetScreenCenter()
    {
        var c = Main.Transform.Position;
        return new Vector2(c.X, c.Y);
    }

    /// <summary>The middle of the top edge of the main camera's view, in world units.</summary>
    public static Vector2 GetScreenTopCenter() => new(GetScreenCenter().X, Top());

    /// <summary>The middle of the bottom edge of the main camera's view, in world units.</summary>
    public static Vector2 GetScreenBottomCenter() => new(GetScreenCenter().X, Bottom());

    /// <summary>The middle of the left edge of the main camera's view, in world units.</summary>
    public static Vector2 GetScreenMiddleLeft() => new(Left(), GetScreenCenter().Y);

    /// <summary>The middle of the right edge of the main camera's view, in world units.</summary>
    public static Vector2 GetScreenMiddleRight() => new(Right(), GetScreenCenter().Y);

    /// <summary>The top left corner of the main camera's view, in world units.</summary>
    public static Vector2 GetScreenTopLeft() => new(Left(), Top());

    /// <summary>The top right corner of the main camera's view, in world units.</summary>
    public static Vector2 GetScreenTopRight() => new(Right(), Top());

    /// <summary>The bottom left corner of the main camera's view, in world units.</summary>
    public static Vector2 GetScreenBottomLeft() => new(Left(), Bottom());

    /// <summary>The bottom right corner of the main camera's view, in world units.</summary>
    public static Vector2 GetScreenBottomRight() => new(Right(), Bottom());

    static float Top() => (GetScreenHeight() + 3 * GetScreenCenter().Y) * 0.5f;

    static float Bottom() => (GetScreenCenter().Y - GetScreenHeight()) * 0.5f;

    static float Left() => (GetScreenCenter().X - GetScreenWidth()) * 0.5f;

    static float Right() => (GetScreenWidth() + 3 * GetScreenCenter().X) * 0.5f;

    /// <summary>The point of one of the nine anchor positions.</summary>
    public static Vector2 PointOf(Native2dAnchor.Position position) => position switch
    {
        Native2dAnchor.Position.TOP => GetScreenTopCenter(),
        Native2dAnchor.Position.BOTTOM => GetScreenBottomCenter(),
        Native2dAnchor.Position.LEFT => GetScreenMiddleLeft(),
        Native2dAnchor.Position.RIGHT => GetScreenMiddleRight(),
        Native2dAnchor.Position.TOP_LEFT => GetScreenTopLeft(),
        Native2dAnchor.Position.TOP_RIGHT => GetScreenTopRight(),
        Native2dAnchor.Position.BOTTOM_LEFT => GetScreenBottomLeft(),
        Native2dAnchor.Position.BOTTOM_RIGHT => GetScreenBottomRight(),
        _ => GetScreenCenter(),
    };
}
