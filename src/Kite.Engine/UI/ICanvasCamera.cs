using System.Numerics;

namespace Kite.Engine.UI;

/// <summary>
/// The camera a world-space canvas is seen through: maps world points to screen pixels (origin bottom left)
/// and back. Screen-space canvases need none.
/// </summary>
public interface ICanvasCamera
{
    Vector2 WorldToScreenPoint(Vector3 world);

    /// <summary>The world point under the screen point; <c>screen.Z</c> is the distance from the camera.</summary>
    Vector3 ScreenToWorldPoint(Vector3 screen);
}
