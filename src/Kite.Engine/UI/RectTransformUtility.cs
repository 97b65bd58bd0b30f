using System.Numerics;
using Kite.Engine.Rendering;

namespace Kite.Engine.UI;

/// <summary>Screen and rect conversions for interface code (drag handlers, painters on raw images).</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of <paramref name="rect"/>'s plane under the screen point, in the rect's local space. Without a
    /// camera the screen is the world of a screen-space canvas (pixels, origin bottom left, looking along +z).
    /// False when the plane is edge-on to the view.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, Camera? camera, out Vector2 local)
    {
        local = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screen, camera, out var world)) return false;
        var p = rect.InverseTransformPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>As <see cref="ScreenPointToLocalPointInRectangle(RectTransform, Vector2, Camera?, out Vector2)"/>
    /// with the camera of the rect's canvas.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, out Vector2 local) =>
        ScreenPointToLocalPointInRectangle(rect, screen, CameraOf(rect), out local);

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screen, Camera? camera, out Vector3 world)
    {
        world = default;
        Vector3 origin, direction;
        if (camera is null)
        {
            origin = new Vector3(screen.X, screen.Y, -1e6f);
            direction = Vector3.UnitZ;
        }
        else
        {
            var device = CanvasSystem.For(rect.GameObject.Runtime).ScreenToDevicePixels(screen);
            (origin, direction) = camera.ScreenPointToRay(new Vector3(device, 0));
        }
        var normal = rect.TransformDirection(Vector3.UnitZ);
        var planePoint = rect.Position;
        var denom = Vector3.Dot(normal, direction);
        if (MathF.Abs(denom) < 1e-6f) return false;
        var t = Vector3.Dot(planePoint - origin, normal) / denom;
        world = origin + direction * t;
        return true;
    }

    /// <summary>Whether the screen point lies inside the element's rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screen, camera, out var local) && Inside(rect, local);

    /// <summary>Whether the screen point lies inside the element's rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen) =>
        RectangleContainsScreenPoint(rect, screen, CameraOf(rect));

    /// <summary>Screen pixels of a world point seen through the camera (none: a screen-space canvas's world).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null) return new Vector2(world.X, world.Y);
        var device = camera.WorldToScreenPoint(world);
        return CanvasSystem.For(camera.GameObject.Runtime).DeviceToScreen(new Vector2(device.X, device.Y));
    }

    static bool Inside(RectTransform rect, Vector2 p)
    {
        var r = rect.Rect;
        return p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
    }

    static Camera? CameraOf(RectTransform rect)
    {
        var canvas = rect.GameObject.GetComponentInParent<Canvas>()?.RootCanvas;
        return canvas?.ProjectionCamera;
    }
}
