using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Engine.Rendering;

namespace Kite.Host.Layout;

/// <summary>Sizes the orthographic camera on its object so that the design width (in pixels, 100 per unit) always fits the screen.</summary>
public sealed class Native2dCamera2DSetting : Behaviour
{
    /// <summary>Which side of the design a camera keeps on any screen shape.</summary>
    public enum FixType
    {
        /// <summary>The design's whole width is seen; more or less height.</summary>
        FixWidth = 0,
        /// <summary>The design's whole height is seen; more or less width.</summary>
        FixHeight = 1,
    }

    /// <summary>The width the app is designed for, in pixels.</summary>
    public int designWidth;
    /// <summary>The height the app is designed for, in pixels.</summary>
    public int designHeight;
    /// <summary>Whether the camera keeps the design's width or its height on any screen shape.</summary>
    public FixType fixType;

    protected override void Awake()
    {
        if (fixType != FixType.FixWidth) return;
        var camera = GetComponent<Camera>();
        if (camera is null)
        {
            Log.Warning($"Native2dCamera2DSetting on {GameObject.Name}: no camera on the object");
            return;
        }
        if (OrthographicSizeFor(designWidth, designHeight, Screen.Width, Screen.Height) is { } size) camera.OrthographicSize = size;
        else Log.Warning($"Native2dCamera2DSetting on {GameObject.Name}: design {designWidth}x{designHeight} on screen {Screen.Width}x{Screen.Height} gives no size; the camera keeps {camera.OrthographicSize}");
    }

    /// <summary>Half the view height that shows <paramref name="designWidth"/> / 100 units across; null when a size is not positive.</summary>
    public static float? OrthographicSizeFor(int designWidth, int designHeight, int screenWidth, int screenHeight)
    {
        if (designWidth <= 0 || designHeight <= 0 || screenWidth <= 0 || screenHeight <= 0) return null;
        // Single precision, in this order, so that sizes match those the layouts were made with.
        return (float)designWidth / designHeight / ((float)screenWidth / screenHeight) * designHeight * 0.005f;
    }
}
