using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.UI;

namespace Kite.Host.Layout;

/// <summary>Small setters for transforms and interface rectangles that layout code and scripts share.</summary>
public static class TransformHelper
{
    /// <summary>Sets the rectangle's width, keeping its anchors.</summary>
    public static void SetWidth(RectTransform rect, float width) => rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);

    /// <summary>Sets the rectangle's height, keeping its anchors.</summary>
    public static void SetHeight(RectTransform rect, float height) => rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);

    /// <summary>Moves the object to the world point (x, y, 0), then puts its own local z back, so that a
    /// layout never changes the draw order that z gives.</summary>
    public static void SetWorldXYKeepLocalZ(Transform transform, float x, float y)
    {
        var z = transform.LocalPosition.Z;
        transform.Position = new Vector3(x, y, 0);
        var p = transform.LocalPosition;
        transform.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    /// <summary>Sets one uniform local scale on all three axes.</summary>
    public static void SetLocalScale(Transform transform, float scale) => transform.LocalScale = new Vector3(scale, scale, scale);
}
