/*
 * Describes one hit, including the Depth and SortingOrder by which EventSystem.RaycastAll sorts.
 */
using System.Numerics;
using Kite.Engine.Core;

namespace Kite.Engine.UI.Events;

/// <summary>One interface element under a screen point.</summary>
public readonly record struct RaycastResult(
    GameObject? GameObject,
    Graphic? Graphic,
    GraphicRaycaster? Module,
    Canvas? Canvas,
    int Depth,
    int SortingOrder,
    Vector2 ScreenPosition)
{
    /// <summary>
    /// False for a default result, which PointerInput stores on a miss.
    /// </summary>
    public bool IsValid => GameObject is not null && !GameObject.IsDestroyed;
}
