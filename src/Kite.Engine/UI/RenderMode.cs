namespace Kite.Engine.UI;

/// <summary>Where a canvas lives: over the whole screen, in front of a camera, or as an object of the world.</summary>
public enum RenderMode
{
    /// <summary>Over the screen, above everything.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>Over the screen, drawn by a camera at a distance.</summary>
    ScreenSpaceCamera = 1,
    /// <summary>In the world, like any object.</summary>
    WorldSpace = 2,
}
